using System.Collections.Concurrent;
using System.Collections.Immutable;
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;

namespace Orvel;

/// <summary>
/// The hot-update run time of one engine: accepted metadata images, the game-logic assemblies loaded from bytes
/// (each in a load context of its own that shares the framework with the launcher), and the type lookup cache.
/// Read it through <see cref="HotUpdateRuntime"/> and <see cref="TypeFinder"/>.
/// </summary>
public sealed class HotUpdateState : IDisposable
{
    private readonly object m_lock = new();
    private readonly Dictionary<string, MetadataImage> m_images = new(StringComparer.OrdinalIgnoreCase);
    private readonly List<(HotUpdateContext Context, Assembly Assembly)> m_modules = new();
    private readonly ConcurrentDictionary<string, Type?> m_types = new(StringComparer.Ordinal);
    private readonly AssemblyLoadEventHandler m_onAssemblyLoad;
    private int m_contextCount;
    private bool m_disposed;

    internal HotUpdateState()
    {
        m_onAssemblyLoad = (_, _) => m_types.Clear();
        AppDomain.CurrentDomain.AssemblyLoad += m_onAssemblyLoad;
    }

    /// <summary>Load assemblies into collectible contexts, unloaded when the engine is disposed (default false).</summary>
    public bool Collectible { get; set; }

    /// <summary>
    /// Optional check of an assembly's bytes before they are loaded (for example against a signed checksum); an
    /// assembly it refuses is not loaded. Null loads every well-formed assembly.
    /// </summary>
    public Func<byte[], bool>? AssemblyCheck { get; set; }

    /// <summary>The metadata images accepted so far.</summary>
    public IReadOnlyList<MetadataImage> MetadataImages { get { lock (m_lock) return m_images.Values.ToArray(); } }

    /// <summary>The hot-update assemblies loaded so far, oldest first.</summary>
    public IReadOnlyList<Assembly> LoadedAssemblies { get { lock (m_lock) return m_modules.Select(static m => m.Assembly).ToArray(); } }

    public LoadImageErrorCode LoadMetadataForAOTAssembly(byte[]? bytes, HomologousImageMode mode)
    {
        if (!Enum.IsDefined(mode)) return LoadImageErrorCode.InvalidMode;
        var code = Inspect(bytes, out var name, out var version);
        if (code != LoadImageErrorCode.OK) return code;
        lock (m_lock)
        {
            if (m_images.ContainsKey(name!)) return LoadImageErrorCode.AlreadyLoaded;
            m_images.Add(name!, new MetadataImage(name!, version!, mode, bytes!.Length));
        }
        return LoadImageErrorCode.OK;
    }

    public Assembly? LoadAssembly(byte[]? assemblyBytes, byte[]? symbols = null)
    {
        var code = Inspect(assemblyBytes, out var name, out _);
        if (code != LoadImageErrorCode.OK)
        {
            EngineLog.Error($"Hot-update assembly refused: {code} ({assemblyBytes?.Length ?? 0} bytes).");
            return null;
        }
        if (AssemblyCheck is { } check && !check(assemblyBytes!))
        {
            EngineLog.Error($"Hot-update assembly '{name}' refused: it failed the assembly check.");
            return null;
        }
        HotUpdateContext context;
        lock (m_lock)
        {
            ObjectDisposedException.ThrowIf(m_disposed, this);
            context = new HotUpdateContext($"HotUpdate:{name}#{++m_contextCount}", Collectible, this);
        }
        try
        {
            using var image = new MemoryStream(assemblyBytes!, writable: false);
            using var pdb = symbols is { Length: > 0 } ? new MemoryStream(symbols, writable: false) : null;
            var assembly = context.LoadFromStream(image, pdb);
            lock (m_lock) m_modules.Add((context, assembly));
            m_types.Clear();
            EngineLog.Info($"Hot-update assembly '{assembly.GetName().Name}' loaded into '{context.Name}'.");
            return assembly;
        }
        catch (Exception e) when (e is BadImageFormatException or FileLoadException or IOException)
        {
            EngineLog.Error($"Hot-update assembly '{name}' could not be loaded: {e.Message}");
            if (context.IsCollectible) context.Unload();
            return null;
        }
    }

    /// <summary>Finds a type by full name (or assembly-qualified name) in every loaded assembly, hot-update ones first.</summary>
    public Type? FindType(string fullName)
    {
        ArgumentException.ThrowIfNullOrEmpty(fullName);
        return m_types.GetOrAdd(fullName, Search);
    }

    internal Assembly? FindLoaded(System.Reflection.AssemblyName name)
    {
        lock (m_lock)
        {
            for (int i = m_modules.Count - 1; i >= 0; i--)
                if (string.Equals(m_modules[i].Assembly.GetName().Name, name.Name, StringComparison.OrdinalIgnoreCase)) return m_modules[i].Assembly;
        }
        return null;
    }

    /// <summary>An assembly-qualified name's type; null also for a name that does not parse or an assembly that does
    /// not load (names come from bundles, so from outside).</summary>
    private static Type? QualifiedType(string fullName)
    {
        try { return Type.GetType(fullName, throwOnError: false); }
        catch (Exception e) when (e is FileLoadException or FileNotFoundException or BadImageFormatException or ArgumentException) { return null; }
    }

    private Type? Search(string fullName)
    {
        if (fullName.Contains(',') && QualifiedType(fullName) is { } qualified) return qualified;
        (HotUpdateContext, Assembly)[] modules;
        lock (m_lock) modules = m_modules.ToArray();
        for (int i = modules.Length - 1; i >= 0; i--)
            if (modules[i].Item2.GetType(fullName, throwOnError: false) is { } t) return t;
        foreach (var a in AppDomain.CurrentDomain.GetAssemblies())
        {
            // Modules loaded by another engine of this process are not this engine's.
            if (System.Runtime.Loader.AssemblyLoadContext.GetLoadContext(a) is HotUpdateContext other && other.Owner != this) continue;
            try
            {
                if (a.GetType(fullName, throwOnError: false) is { } t) return t;
            }
            catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException or TypeLoadException)
            {
                // An assembly with unresolved references cannot be searched; skip it.
            }
        }
        return null;
    }

    /// <summary>Checks that the bytes are a managed assembly image and reads its name.</summary>
    internal static LoadImageErrorCode Inspect(byte[]? bytes, out string? name, out Version? version)
    {
        name = null;
        version = null;
        if (bytes is null || bytes.Length < 128) return LoadImageErrorCode.BadImage;
        try
        {
            using var pe = new PEReader(ImmutableArray.Create(bytes));
            if (!pe.HasMetadata) return LoadImageErrorCode.BadImage;
            var md = pe.GetMetadataReader();
            if (!md.IsAssembly) return LoadImageErrorCode.NotAssembly;
            var def = md.GetAssemblyDefinition();
            name = md.GetString(def.Name);
            version = def.Version;
            return string.IsNullOrEmpty(name) ? LoadImageErrorCode.BadImage : LoadImageErrorCode.OK;
        }
        catch (Exception e) when (e is BadImageFormatException or InvalidOperationException or ArgumentException)
        {
            return LoadImageErrorCode.BadImage;
        }
    }

    public void Dispose()
    {
        (HotUpdateContext Context, Assembly Assembly)[] modules;
        lock (m_lock)
        {
            if (m_disposed) return;
            m_disposed = true;
            modules = m_modules.ToArray();
            m_modules.Clear();
        }
        AppDomain.CurrentDomain.AssemblyLoad -= m_onAssemblyLoad;
        m_types.Clear();
        foreach (var (context, _) in modules)
            if (context.IsCollectible) context.Unload();
    }
}
