using Orvel;

namespace OrvelPack;

/// <summary>Finds component types by full name: through the running engine's type finder, or in every loaded assembly.</summary>
internal static class TypeLookup
{
    public static Type? Find(string fullName)
    {
        if (string.IsNullOrWhiteSpace(fullName)) return null;
        if (Engine.CurrentOrNull is not null) return TypeFinder.FindType(fullName);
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
