using System.Reflection;
using System.Runtime.Loader;

namespace Orvel;

/// <summary>
/// The load context of one hot-update assembly. Every dependency that is already loaded in the host's context (the
/// engine, the framework, the launcher) or elsewhere in the process is shared by name, so the module's types derive
/// from and call the very same framework types; anything else is resolved by the host's context.
/// </summary>
internal sealed class HotUpdateContext : AssemblyLoadContext
{
    private readonly HotUpdateState m_owner;

    public HotUpdateState Owner => m_owner;
    private readonly AssemblyLoadContext m_host;

    public HotUpdateContext(string name, bool collectible, HotUpdateState owner) : base(name, collectible)
    {
        m_owner = owner;
        m_host = GetLoadContext(typeof(Engine).Assembly) ?? Default;
    }

    protected override Assembly? Load(AssemblyName name)
    {
        foreach (var a in m_host.Assemblies)
            if (Same(a, name)) return a;
        if (m_owner.FindLoaded(name) is { } module) return module;
        foreach (var a in AppDomain.CurrentDomain.GetAssemblies())
            if (Same(a, name) && GetLoadContext(a) is { IsCollectible: false } and not HotUpdateContext) return a;
        try { return m_host.LoadFromAssemblyName(name); }
        catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException)
        {
            return null; // the default rules get the last word; an unresolved reference fails where it is used
        }
    }

    private static bool Same(Assembly a, AssemblyName name) =>
        string.Equals(a.GetName().Name, name.Name, StringComparison.OrdinalIgnoreCase);
}
