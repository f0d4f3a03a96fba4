using System.Collections.Concurrent;
using Orvel;

namespace OrvelPack;

/// <summary>The index of all content by resource path, used to resolve references and to record bundle dependencies.</summary>
internal sealed class CompileContext
{
    private readonly Dictionary<string, ContentFile> _main = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, Dictionary<string, ContentFile>> _subs = new(StringComparer.Ordinal);
    private readonly Dictionary<ContentFile, ImageSettings> _images = new();

    private readonly List<DependencyEdge> _edges = new();
    private ILookup<string, ContentFile>? _shaders;

    /// <summary>The cross-bundle references found so far (files are compiled on several threads; each file's stay in order).</summary>
    public List<DependencyEdge> Edges { get { lock (_edges) return _edges.ToList(); } }

    /// <summary>Finds component and transform types by full name.</summary>
    public Func<string, Type?> FindType { get; init; } = TypeLookup.Find;

    /// <summary>When set, the content hash of every source read, by full path.</summary>
    public ConcurrentDictionary<string, string>? SourceHashes { get; init; }

    /// <summary>Reads one source file whole (each source is read once per build).</summary>
    public byte[] ReadSource(ContentFile f) => ReadSource(f.FullPath, f.RelPath);

    public byte[] ReadSource(string full, string rel)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(full); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new ContentException(rel, 1, "", $"cannot be read: {e.Message}"); }
        if (SourceHashes is { } hashes) hashes[Path.GetFullPath(full)] = SourceHash.Of(bytes);
        return bytes;
    }

    public void Add(ContentFile f)
    {
        var map = f.SubPack is null ? _main : _subs.TryGetValue(f.SubPack, out var m) ? m : _subs[f.SubPack] = new(StringComparer.OrdinalIgnoreCase);
        // Two files of one resource path (for example X.png and X.prefab.json) are both kept; lookups pick by kind.
        map.TryAdd(f.ResourcePath + "#" + f.Type, f);
        map.TryAdd(f.ResourcePath, f);
    }

    public void SetImageSettings(ContentFile f, ImageSettings s) => _images[f] = s;
    public ImageSettings ImageSettingsOf(ContentFile f) => _images.TryGetValue(f, out var s) ? s : new ImageSettings();

    public IEnumerable<ContentFile> Shaders => _main.Values.Concat(_subs.Values.SelectMany(m => m.Values)).Where(f => f.Type == ContentType.Shader).Distinct();

    /// <summary>The shaders by asset name, indexed on first use (after every file was added).</summary>
    private ILookup<string, ContentFile> ShadersByName
    {
        get
        {
            var index = Volatile.Read(ref _shaders);
            if (index is null)
            {
                index = Shaders.ToLookup(s => s.AssetName, StringComparer.Ordinal);
                Interlocked.CompareExchange(ref _shaders, index, null);
            }
            return index;
        }
    }

    private ContentFile? Find(ContentFile from, string path, ContentType? type)
    {
        string key = type is null ? path : path + "#" + type;
        if (from.SubPack is not null && _subs.TryGetValue(from.SubPack, out var sub) && sub.TryGetValue(key, out var f)) return f;
        return _main.TryGetValue(key, out f) ? f : null;
    }

    public static ContentType TypeOfKind(AssetKind kind) => kind switch
    {
        AssetKind.Template => ContentType.Prefab,
        AssetKind.Material => ContentType.Material,
        AssetKind.Texture or AssetKind.Sprite => ContentType.Image,
        AssetKind.Audio => ContentType.Sound,
        AssetKind.Text => ContentType.Text,
        AssetKind.Font => ContentType.Font,
        AssetKind.Shader => ContentType.Shader,
        _ => ContentType.Scene,
    };

    /// <summary>Resolves a reference written in <paramref name="from"/> to the asset at resource path <paramref name="path"/>.</summary>
    public AssetRef Reference(ContentFile from, string path, AssetKind kind, string? spriteName, JsonNode at, string field)
    {
        path = path.Trim().TrimStart('/');
        var target = Find(from, path, TypeOfKind(kind));
        if (target is null)
        {
            var other = Find(from, path, null);
            throw new ContentException(from.RelPath, at.Line, field, other is null
                ? $"refers to \"{path}\", which is not in the content"
                : $"refers to \"{path}\" as a {kind}, but that resource is a {other.Type} ({other.RelPath})");
        }
        string name = target.AssetName;
        if (spriteName is not null)
        {
            if (kind != AssetKind.Sprite) throw new ContentException(from.RelPath, at.Line, field, "\"sprite\" names a sprite of an image; the field does not take a sprite");
            if (!ImageSettingsOf(target).Sprites.Any(s => s.Name == spriteName))
                throw new ContentException(from.RelPath, at.Line, field, $"image \"{path}\" has no sprite \"{spriteName}\" (see {target.RelPath}.json)");
            name = spriteName;
        }
        return Link(from, target, name, kind, at, field);
    }

    /// <summary>A shader asset of that name in the content, or null when the name is a built-in shader.</summary>
    public AssetRef? ShaderByName(ContentFile from, string shaderName, JsonNode at, string field)
    {
        var matches = ShadersByName[shaderName].Where(s => (s.SubPack is null || s.SubPack == from.SubPack)).ToList();
        if (matches.Count == 0) return null;
        var target = matches.FirstOrDefault(s => s.SubPack == from.SubPack) ?? matches[0];
        return Link(from, target, target.AssetName, AssetKind.Shader, at, field);
    }

    private AssetRef Link(ContentFile from, ContentFile target, string name, AssetKind kind, JsonNode at, string field)
    {
        if (target.Bundle == from.Bundle) return new AssetRef("", name, kind);
        lock (_edges) _edges.Add(new DependencyEdge(from.Bundle, target.Bundle, from.RelPath, at.Line, field));
        return new AssetRef(target.Bundle, name, kind);
    }
}
