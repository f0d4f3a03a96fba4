using System.Text.Json;

namespace OrvelPack;

/// <summary>The build cache in the output folder: for each output file, the key of its inputs and the hash of what was written.</summary>
internal sealed class BuildCache
{
    public const string FileName = ".buildcache.json";
    private const int Version = 1;

    public sealed class Record
    {
        public string Key { get; set; } = "";
        public string Sha256 { get; set; } = "";
        public long Size { get; set; }
    }

    private sealed class Doc
    {
        public int Version { get; set; }
        public SortedDictionary<string, Record> Outputs { get; set; } = new(StringComparer.Ordinal);
    }

    public SortedDictionary<string, Record> Outputs { get; private set; } = new(StringComparer.Ordinal);

    /// <summary>Reads the cache; a missing, unreadable or foreign cache is empty (everything is rebuilt).</summary>
    public static BuildCache Load(string outDir)
    {
        var cache = new BuildCache();
        var path = Path.Combine(outDir, FileName);
        try
        {
            if (!File.Exists(path)) return cache;
            var doc = JsonSerializer.Deserialize<Doc>(File.ReadAllText(path));
            if (doc is { Version: Version, Outputs: not null })
                cache.Outputs = new SortedDictionary<string, Record>(doc.Outputs, StringComparer.Ordinal);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException) { }
        return cache;
    }

    public byte[] Serialize()
        => JsonSerializer.SerializeToUtf8Bytes(new Doc { Version = Version, Outputs = Outputs }, new JsonSerializerOptions { WriteIndented = true });
}
