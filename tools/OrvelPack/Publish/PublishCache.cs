using System.Text.Json;

namespace OrvelPack;

/// <summary>
/// What the last publication from a build folder was made of and what it wrote: a digest of the sizes, times and
/// content hashes of every input, and for each published file its key, stored name, checksum, size and time. A
/// publication whose inputs and files still match is decided from it without building anything.
/// </summary>
internal sealed class PublishCache
{
    public const string FileName = ".publishcache.json";
    private const int CurrentVersion = 2;

    public sealed class Entry
    {
        public string Key { get; set; } = "";
        public string Stored { get; set; } = "";
        public string Md5 { get; set; } = "";
        public long Size { get; set; }
        /// <summary>The published file's last write time (UTC ticks).</summary>
        public long Ticks { get; set; }
    }

    public int Version { get; set; }

    /// <summary>The digest of the names, sizes and times of every input (<see cref="PublicationInputs.Stamps"/>).</summary>
    public string Stamps { get; set; } = "";

    /// <summary>The digest of every input of the publication, content included; empty when not known.</summary>
    public string Inputs { get; set; } = "";

    /// <summary>The publication folder it describes.</summary>
    public string OutDir { get; set; } = "";

    /// <summary>The resource version and the size and time of the "files.txt" and "version.json" it wrote (0 when none).</summary>
    public int ResVer { get; set; }
    public long ManifestSize { get; set; }
    public long ManifestTicks { get; set; }
    public long VersionSize { get; set; }
    public long VersionTicks { get; set; }

    /// <summary>Whether "files.txt" and "version.json" of <paramref name="outDir"/> are the ones this cache wrote.</summary>
    public bool DescribesPublication(string outDir) =>
        ManifestTicks != 0 && VersionTicks != 0 && string.Equals(OutDir, outDir, StringComparison.Ordinal) &&
        Stamp(Path.Combine(outDir, Manifest.FileName)) == (ManifestSize, ManifestTicks) &&
        Stamp(Path.Combine(outDir, VersionInfo.FileName)) == (VersionSize, VersionTicks);

    /// <summary>Records the "files.txt" and "version.json" just written into <paramref name="outDir"/>.</summary>
    public void StampPublication(string outDir, int resVer)
    {
        ResVer = resVer;
        (ManifestSize, ManifestTicks) = Stamp(Path.Combine(outDir, Manifest.FileName));
        (VersionSize, VersionTicks) = Stamp(Path.Combine(outDir, VersionInfo.FileName));
    }

    private static (long, long) Stamp(string path)
    {
        var f = new FileInfo(path);
        return f.Exists ? (f.Length, f.LastWriteTimeUtc.Ticks) : (0, 0);
    }

    /// <summary>By logical name.</summary>
    public SortedDictionary<string, Entry> Files { get; set; } = new(StringComparer.Ordinal);

    /// <summary>Reads the cache; a missing, unreadable or foreign one is empty.</summary>
    public static PublishCache Load(string buildDir)
    {
        try
        {
            var path = Path.Combine(buildDir, FileName);
            if (File.Exists(path) && JsonSerializer.Deserialize<PublishCache>(File.ReadAllBytes(path)) is { Version: CurrentVersion, Files: not null } cache)
            {
                cache.Files = new SortedDictionary<string, Entry>(cache.Files, StringComparer.Ordinal);
                return cache;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException) { }
        return new PublishCache();
    }

    /// <summary>Writes the cache through a temporary file, so a torn write leaves the old one or none.</summary>
    public void Save(string buildDir)
    {
        Version = CurrentVersion;
        Directory.CreateDirectory(buildDir);
        var path = Path.Combine(buildDir, FileName);
        var temp = path + ".tmp-" + Guid.NewGuid().ToString("N")[..8];
        File.WriteAllBytes(temp, JsonSerializer.SerializeToUtf8Bytes(this));
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>Whether the published file of an entry is there with the size and time it was written with.</summary>
    public static bool Intact(string outDir, Entry e)
    {
        try
        {
            var fi = new FileInfo(Path.Combine(outDir, Publisher.AssetFolder, e.Stored));
            return fi.Exists && fi.Length == e.Size && fi.LastWriteTimeUtc.Ticks == e.Ticks;
        }
        catch (Exception x) when (x is IOException or UnauthorizedAccessException or ArgumentException) { return false; }
    }
}
