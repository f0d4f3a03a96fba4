namespace Orvel;

/// <summary>Finds types by name across every loaded assembly, hot-update assemblies included.</summary>
public static class TypeFinder
{
    /// <summary>The type with this full name (namespace.Name, nested types as Outer+Inner), or null.</summary>
    public static Type? FindType(string fullName) => Engine.Current.HotUpdate.FindType(fullName);
}
