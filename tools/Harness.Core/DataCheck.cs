using OrvelPack;

namespace Vokra.Harness;

/// <summary>
/// Compares a client data folder with the publications: the data folder overlays the installed package, so every record
/// of the manifest in force must be found, by size and MD5, in the data folder or else in the package.
/// </summary>
public static class DataCheck
{
    private const string VersionFile = "resversion.ver";
    private const string Staging = "DirVersion";

    /// <summary>Files of the data folder's top level beside the manifest and the version file that are the client's own.</summary>
    private static readonly string[] ClientFiles = [VOKRA.PublicationSignature.FileName, VOKRA.LastGoodSet.BadListName, VOKRA.LastGoodSet.StrikeListName];

    /// <summary>The folder of the data root that holds the client's "files.txt" (the per-version folder); null when none yet.</summary>
    public static string? VersionFolder(string dataRoot) =>
        Directory.Exists(dataRoot)
            ? Directory.EnumerateFiles(dataRoot, Manifest.FileName, SearchOption.AllDirectories)
                .Select(Path.GetDirectoryName).FirstOrDefault(d => Path.GetFileName(d) is not (Staging or VOKRA.LastGoodSet.FolderName))
            : null;

    /// <summary>The faults of a data folder that should hold the CDN's publication in full, with no stray file.</summary>
    public static List<string> Updated(Workbench bench, string dataRoot)
    {
        var faults = new List<string>();
        var folder = VersionFolder(dataRoot);
        if (folder is null) return ["no files.txt in the data folder"];
        var manifest = Path.Combine(folder, Manifest.FileName);
        if (!File.ReadAllBytes(manifest).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(bench.Content.CdnFolder, Manifest.FileName))))
            faults.Add("files.txt is not the CDN's");
        if (ReadVersion(folder) is var v && v != Vokra.Launcher.SampleContent.CdnVersion) faults.Add($"{VersionFile} holds {v?.ToString() ?? "nothing"}, not {Vokra.Launcher.SampleContent.CdnVersion}");
        faults.AddRange(Resolve(bench, folder, bench.Published));
        faults.AddRange(Strays(dataRoot, folder, bench.Published));
        return faults;
    }

    /// <summary>
    /// The faults of a data folder that should hold the installed set, whole, after a failed publication was rolled
    /// back: the package's manifest in force, the installed version, nothing kept aside and no stray file.
    /// </summary>
    public static List<string> Installed(Workbench bench, string dataRoot)
    {
        var faults = new List<string>();
        var folder = VersionFolder(dataRoot);
        if (folder is null) return ["no files.txt in the data folder"];
        if (!File.ReadAllBytes(Path.Combine(folder, Manifest.FileName)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(bench.Content.PackageFolder, Manifest.FileName))))
            faults.Add("files.txt is not the installed one");
        if (ReadVersion(folder) is var v && v != Vokra.Launcher.SampleContent.InstalledVersion) faults.Add($"{VersionFile} holds {v?.ToString() ?? "nothing"}, not {Vokra.Launcher.SampleContent.InstalledVersion}");
        faults.AddRange(Resolve(bench, folder, bench.Installed));
        faults.AddRange(Strays(dataRoot, folder, bench.Installed));
        return faults;
    }

    /// <summary>Files the data folder holds that the manifest does not name and that are not the client's own.</summary>
    private static List<string> Strays(string dataRoot, string folder, IEnumerable<ManifestRecord> records)
    {
        var faults = new List<string>();
        var named = records.Select(r => Path.GetFullPath(Path.Combine(folder, Publisher.AssetFolder, r.StoredName))).ToHashSet(StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(folder, file).Replace('\\', '/');
            if (relative is Manifest.FileName or VersionFile || ClientFiles.Contains(relative)) continue;
            if (!named.Contains(Path.GetFullPath(file))) faults.Add($"stray file {relative}");
        }
        foreach (var dir in Directory.EnumerateDirectories(dataRoot, "*", SearchOption.AllDirectories))
            if (!IsInside(dir, folder) && Directory.EnumerateFiles(dir).Any()) faults.Add($"stray files in {Path.GetRelativePath(dataRoot, dir)}");
        return faults;
    }

    /// <summary>
    /// The faults of a data folder at any moment (after a kill): the manifest in force (the data folder's, else the
    /// package's) is either the installed or the published one, every record of it resolves by MD5, and the version file
    /// never names the new version while the old manifest is in force.
    /// </summary>
    public static List<string> Consistent(Workbench bench, string dataRoot, string? publication = null)
    {
        var folder = VersionFolder(dataRoot);
        if (folder is null) return [];
        publication ??= bench.CdnFolder;
        var bytes = File.ReadAllBytes(Path.Combine(folder, Manifest.FileName));
        bool isNew = bytes.AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(publication, Manifest.FileName)));
        bool isOld = bytes.AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(bench.Content.PackageFolder, Manifest.FileName)));
        if (!isNew && !isOld) return ["files.txt is neither the installed nor the published one"];
        var published = publication == bench.CdnFolder ? bench.Published : Manifest.Read(Path.Combine(publication, Manifest.FileName), bench.Keys).Records;
        var faults = Resolve(bench, folder, isNew ? published : bench.Installed);
        var v = ReadVersion(folder);
        if (isOld && v == Vokra.Launcher.SampleContent.CdnVersion) faults.Add($"{VersionFile} names {v} while the installed files.txt is in force");
        return faults;
    }

    private static List<string> Resolve(Workbench bench, string folder, IEnumerable<ManifestRecord> records)
    {
        var faults = new List<string>();
        foreach (var r in records)
        {
            var local = Path.Combine(folder, Publisher.AssetFolder, r.StoredName);
            var path = File.Exists(local) ? local : Path.Combine(bench.Content.PackageFolder, Publisher.AssetFolder, r.StoredName);
            if (!File.Exists(path)) faults.Add($"{r.StoredName}: missing");
            else if (new FileInfo(path).Length != r.Size) faults.Add($"{r.StoredName}: size {new FileInfo(path).Length}, listed {r.Size}");
            else if (FileDigest.Md5Hex(path) != r.Checksum) faults.Add($"{r.StoredName}: MD5 differs from the manifest");
        }
        return faults;
    }

    private static int? ReadVersion(string folder)
    {
        var path = Path.Combine(folder, VersionFile);
        if (!File.Exists(path)) return null;
        var text = File.ReadAllText(path).Trim();
        return int.TryParse(text[(text.LastIndexOf(',') + 1)..], out var v) ? v : null;
    }

    private static bool IsInside(string dir, string folder) =>
        (Path.GetFullPath(dir) + Path.DirectorySeparatorChar).StartsWith(Path.GetFullPath(folder) + Path.DirectorySeparatorChar, StringComparison.Ordinal)
        || (Path.GetFullPath(folder) + Path.DirectorySeparatorChar).StartsWith(Path.GetFullPath(dir) + Path.DirectorySeparatorChar, StringComparison.Ordinal);
}
