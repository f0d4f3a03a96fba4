using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.Loader;

namespace OrvelPack;

/// <summary>
/// Assemblies whose component types content may name besides the tool's own (the game-logic assembly), loaded for
/// reflection during one build into a context of their own and unloaded after it. Assemblies the tool already has
/// (the engine, the framework, the runtime) are shared with it, so their types are the same types.
/// </summary>
internal sealed class TypeAssemblies : IDisposable
{
    private readonly LoadContext _context = new();
    private readonly List<Assembly> _assemblies = new();
    private readonly ConcurrentDictionary<string, Type?> _found = new(StringComparer.Ordinal);

    public static TypeAssemblies Load(IReadOnlyList<string> paths, List<ContentException> errors)
    {
        var set = new TypeAssemblies();
        foreach (var path in paths)
        {
            try
            {
                var full = Path.GetFullPath(path);
                set._context.Folders.Add(Path.GetDirectoryName(full)!);
                using var stream = new MemoryStream(File.ReadAllBytes(full));
                set._assemblies.Add(set._context.LoadFromStream(stream));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or BadImageFormatException or ArgumentException or NotSupportedException)
            {
                errors.Add(new ContentException(path, 1, "", $"the assembly cannot be loaded for its types: {e.Message}"));
            }
        }
        return set;
    }

    /// <summary>The type of that full name in these assemblies, else in the tool's (<see cref="TypeLookup"/>); looked up once per build.</summary>
    public Type? Find(string fullName)
    {
        if (string.IsNullOrWhiteSpace(fullName)) return null;
        return _found.GetOrAdd(fullName, Probe);
    }

    private Type? Probe(string fullName)
    {
        foreach (var asm in _assemblies)
        {
            try
            {
                if (asm.GetType(fullName, throwOnError: false) is { } t) return t;
            }
            catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException or TypeLoadException)
            {
                // A type whose references cannot be resolved cannot be used either.
            }
        }
        return TypeLookup.Find(fullName);
    }

    public void Dispose() => _context.Unload();

    private sealed class LoadContext() : AssemblyLoadContext("orvelpack-content-types", isCollectible: true)
    {
        public List<string> Folders { get; } = new();

        protected override Assembly? Load(AssemblyName name)
        {
            try
            {
                return Default.LoadFromAssemblyName(name);
            }
            catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException) { }
            foreach (var folder in Folders)
            {
                var path = Path.Combine(folder, name.Name + ".dll");
                if (File.Exists(path)) return LoadFromAssemblyPath(path);
            }
            return null;
        }
    }
}
