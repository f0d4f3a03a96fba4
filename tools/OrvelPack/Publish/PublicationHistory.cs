using System.Globalization;
using System.Security.Cryptography;

namespace OrvelPack;

/// <summary>
/// The earlier publications the pipeline keeps for patches: one folder per resource version ("1002/") holding its
/// "files.txt" and "version.json", and one shared "Asset/" folder with the stored files of all of them (stored names
/// carry the content hash, so versions share unchanged files). After each publish the new publication is added and
/// only the newest <c>keep</c> versions stay; stored files no kept version lists are removed.
/// </summary>
public static class PublicationHistory
{
    public const int DefaultKeep = 5;

    /// <summary>The kept publications, newest first, except <paramref name="exceptResVer"/> (the one being made).</summary>
    internal static List<PatchBase> Load(string dir, int exceptResVer, PackCipher cipher, List<string> warnings)
    {
        var bases = new List<PatchBase>();
        if (!Directory.Exists(dir)) return bases;
        foreach (var (resVer, folder) in Versions(dir))
        {
            if (resVer == exceptResVer) continue;
            var publication = Publication.Read(folder, cipher);
            if (!publication.HasManifest || publication.Faults.Count > 0)
            {
                warnings.Add($"history {folder} is damaged ({string.Join("; ", publication.Faults.Take(1))}); no patches from it");
                continue;
            }
            bases.Add(new PatchBase($"history {resVer}", resVer, publication.Records, Path.Combine(dir, Publisher.AssetFolder)));
        }
        return bases;
    }

    /// <summary>The version folders, newest first.</summary>
    private static List<(int ResVer, string Folder)> Versions(string dir) =>
        Directory.EnumerateDirectories(dir)
            .Select(d => (Name: Path.GetFileName(d), Folder: d))
            .Where(d => d.Name.Length > 0 && d.Name.All(char.IsAsciiDigit))
            .Select(d => (ResVer: int.TryParse(d.Name, NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? v : 0, d.Folder))
            .Where(d => d.ResVer > 0)
            .OrderByDescending(d => d.ResVer)
            .ToList();

    /// <summary>
    /// Adds the publication in <paramref name="publicationDir"/> (resource version <paramref name="resVer"/>), then
    /// keeps the newest <paramref name="keep"/> versions. Stored files go in first, the version folder after them, so
    /// a stop in between leaves only unlisted files, which the next pruning removes.
    /// </summary>
    internal static void Add(string dir, string publicationDir, int resVer, IReadOnlyList<ManifestRecord> records, int keep, PackCipher cipher)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(keep, 1);
        var assets = Path.Combine(dir, Publisher.AssetFolder);
        foreach (var record in records)
        {
            var target = VOKRA.StoredNameRule.PathUnder(assets, record.StoredName) ?? throw new PackException($"stored name {record.StoredName} is not a path inside the history");
            if (new FileInfo(target) is { Exists: true } known && known.Length == record.Size) continue;
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            var partial = target + ".partial";
            File.Copy(Path.Combine(publicationDir, Publisher.AssetFolder, record.StoredName), partial, overwrite: true);
            File.Move(partial, target, overwrite: true);
        }
        var temp = Path.Combine(dir, $".adding-{Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(4))}");
        Directory.CreateDirectory(temp);
        foreach (var name in new[] { Manifest.FileName, VersionInfo.FileName })
            File.Copy(Path.Combine(publicationDir, name), Path.Combine(temp, name));
        var folder = Path.Combine(dir, resVer.ToString(CultureInfo.InvariantCulture));
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        Directory.Move(temp, folder);
        Prune(dir, keep, cipher);
    }

    /// <summary>Removes all but the newest <paramref name="keep"/> versions and every stored file none of those lists.</summary>
    private static void Prune(string dir, int keep, PackCipher cipher)
    {
        var versions = Versions(dir);
        foreach (var (_, folder) in versions.Skip(keep)) Directory.Delete(folder, recursive: true);
        foreach (var stray in Directory.EnumerateDirectories(dir, ".adding-*")) Directory.Delete(stray, recursive: true);
        var listed = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (_, folder) in versions.Take(keep))
        {
            var manifest = Path.Combine(folder, Manifest.FileName);
            if (!File.Exists(manifest)) continue; // such a version lists nothing and gives no bases either
            foreach (var line in File.ReadAllLines(manifest))
                if (cipher.ParseRecord(line) is { Length: > 0 } fields) listed.Add(fields[0]);
        }
        var assets = Path.Combine(dir, Publisher.AssetFolder);
        if (!Directory.Exists(assets)) return;
        foreach (var file in Directory.EnumerateFiles(assets, "*", SearchOption.AllDirectories).ToList())
            if (!listed.Contains(Path.GetRelativePath(assets, file).Replace(Path.DirectorySeparatorChar, '/')))
                File.Delete(file);
    }
}
