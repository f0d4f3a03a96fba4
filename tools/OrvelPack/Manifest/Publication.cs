namespace OrvelPack;

/// <summary>
/// A publication's "files.txt" and "version.json" as verify and diff read them: every fault in them is a line in
/// <see cref="Faults"/>, never an exception. Records are unique by stored and by logical name (a repeated name is a
/// fault and only its first record is kept), so callers may key them either way.
/// </summary>
public sealed class Publication
{
    /// <summary>The publication folder (the folder of "files.txt").</summary>
    public string Folder { get; }

    public List<ManifestRecord> Records { get; } = new();

    /// <summary>The version file; null when it is missing or has a fault.</summary>
    public VersionInfo? Version { get; private set; }

    /// <summary>Whether "files.txt" was there to read.</summary>
    public bool HasManifest { get; private set; }

    public List<string> Faults { get; } = new();

    private Publication(string folder) => Folder = folder;

    /// <summary>Reads a publication folder, or the publication of a "files.txt" path (its "version.json" beside it).</summary>
    public static Publication Read(string path, DeploymentKeys keys) => Read(path, new PackCipher(keys));

    internal static Publication Read(string path, PackCipher cipher)
    {
        var isFolder = Directory.Exists(path);
        var manifestPath = isFolder ? Path.Combine(path, Manifest.FileName) : path;
        var publication = new Publication(isFolder ? path : Path.GetDirectoryName(Path.GetFullPath(path))!);
        if (!isFolder && !File.Exists(path))
        {
            publication.Faults.Add($"{path}: not found (give a publication folder or its {Manifest.FileName})");
            return publication;
        }
        publication.ReadVersion();
        if (!File.Exists(manifestPath))
        {
            publication.Faults.Add($"{Manifest.FileName}: missing");
            return publication;
        }
        publication.HasManifest = true;
        var manifest = Manifest.Read(manifestPath, cipher);
        publication.Records.AddRange(manifest.Records);
        publication.Faults.AddRange(manifest.Faults);
        return publication;
    }

    private void ReadVersion()
    {
        var path = Path.Combine(Folder, VersionInfo.FileName);
        if (!File.Exists(path))
        {
            Faults.Add($"{VersionInfo.FileName}: missing");
            return;
        }
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Faults.Add($"{VersionInfo.FileName}: cannot read: {e.Message}");
            return;
        }
        var before = Faults.Count;
        var info = VersionInfo.Parse(text, Faults, VersionInfo.FileName, requireResVer: true);
        if (Faults.Count > before) return;
        if (info.ResVer <= 0)
        {
            Faults.Add($"{VersionInfo.FileName}: \"resVer\" must be above 0, not {info.ResVer}");
            return;
        }
        if (!ClientReads(text))
        {
            Faults.Add($"{VersionInfo.FileName}: the client cannot read it");
            return;
        }
        Version = info;
    }

    /// <summary>Whether the framework's own reader takes the text.</summary>
    private static bool ClientReads(string text)
    {
        try
        {
            return VOKRA.VersionJsonInfo.Parse(text) is not null;
        }
        catch (Exception)
        {
            // What the client's reader throws on, the client cannot read; that is this check's finding, not ours to raise.
            return false;
        }
    }
}
