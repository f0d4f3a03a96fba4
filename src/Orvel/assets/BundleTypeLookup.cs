namespace Orvel;

/// <summary>Finds a type by full name in every loaded assembly (component types of templates).</summary>
internal static class BundleTypeLookup
{
    public static Type? Find(string fullName)
    {
        if (string.IsNullOrEmpty(fullName)) return null;
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            Type? t;
            try { t = asm.GetType(fullName, throwOnError: false); }
            catch (Exception) { continue; }
            if (t is not null) return t;
        }
        return null;
    }
}
