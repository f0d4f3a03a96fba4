namespace OrvelPack;

/// <summary>Finds component types by full name in every loaded assembly.</summary>
internal static class TypeLookup
{
    public static Type? Find(string fullName)
    {
        if (string.IsNullOrWhiteSpace(fullName)) return null;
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
