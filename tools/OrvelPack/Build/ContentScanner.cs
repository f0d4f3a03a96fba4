/*
 * Turns the content folder into a sorted list of ContentFile records that say which bundle and
 * output folder each file belongs to. Scan lists the files, then takes each through the same
 * steps: suffix to type, sub-pack split, asset name, bundle name, folder. Bundle and folder names
 * come from FrameworkRules, so the build and the framework agree on them. A file that fails a step
 * adds a ContentException to the caller's list and is left out of the result, so one run can
 * report several problems. The caller has to look at that list, since a refused file does not stop
 * the scan.
 */
namespace OrvelPack;

/// <summary>Walks the content folder and classifies every file (see docs/content-format.md).</summary>
internal static class ContentScanner
{
    // Longest suffixes first, so ".prefab.json" wins over ".json".
    private static readonly (string Suffix, ContentType Type)[] s_types =
    [
        (".prefab.json", ContentType.Prefab),
        (".scene.json", ContentType.Scene),
        (".mat.json", ContentType.Material),
        (".png", ContentType.Image),
        (".wav", ContentType.Sound),
        (".ogg", ContentType.Sound),
        (".txt", ContentType.Text),
        (".bytes", ContentType.Text),
        (".json", ContentType.Text),
        (".csv", ContentType.Text),
        (".xml", ContentType.Text),
        (".ttf", ContentType.Font),
        (".otf", ContentType.Font),
        (".shader", ContentType.Shader),
    ];

    /// <summary>
    /// Handled apart from the type table, where "hero.png.json" would otherwise match ".json" and
    /// be packed as text.
    /// </summary>
    public const string ImageSettingsSuffix = ".png.json";

    private static readonly char[] s_notInAddresses = ['#', '?', '%'];

    public static List<ContentFile> Scan(string contentDir, List<ContentException> errors)
    {
        var root = Path.GetFullPath(contentDir);
        // Paths get '/' on every platform, and a segment that starts with '.' drops the file, so
        // "UI/.cache/a.png" is skipped without an error. The ordinal sort makes the result
        // independent of the order in which the file system lists files.
        var rels = Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(root, f).Replace('\\', '/'))
            .Where(r => !r.Split('/').Any(seg => seg.StartsWith('.')))
            .OrderBy(r => r, StringComparer.Ordinal)
            .ToList();
        var relSet = new HashSet<string>(rels, StringComparer.Ordinal);
        // Image settings by name in any case; the first in ordinal order wins, as a scan of the sorted list would find.
        var sidecars = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var r in rels)
            if (r.EndsWith(ImageSettingsSuffix, StringComparison.OrdinalIgnoreCase)) sidecars.TryAdd(r, r);
        var result = new List<ContentFile>();
        foreach (var rel in rels)
        {
            // Settings files never become content entries of their own; they reach the result
            // through the SidecarRel and SidecarFull of their image.
            if (rel.EndsWith(ImageSettingsSuffix, StringComparison.OrdinalIgnoreCase))
            {
                // Only ".json" is cut off: "UI/hero.png.json" looks for "UI/hero.png".
                if (!relSet.Contains(rel[..^".json".Length]))
                    errors.Add(new ContentException(rel, 1, "", "image settings without an image next to them"));
                continue;
            }
            // The first match wins, so the order of the table decides. With no match the default
            // tuple comes back, whose Suffix is null.
            var match = s_types.FirstOrDefault(t => rel.EndsWith(t.Suffix, StringComparison.OrdinalIgnoreCase));
            if (match.Suffix is null)
            {
                errors.Add(new ContentException(rel, 1, "", "unknown content file type (see docs/content-format.md for the file kinds)"));
                continue;
            }
            if (rel.IndexOfAny(s_notInAddresses) is >= 0 and var bad)
            {
                // The client asks the CDN for "Asset/" + stored name as it stands: these would end or alter the address.
                errors.Add(new ContentException(rel, 1, "", $"'{rel[bad]}' in a content path cannot be part of a download address"));
                continue;
            }
            string? sub = null;
            // The whole matched suffix goes, not just the last extension:
            // "UI/Prefabs/A.prefab.json" becomes "UI/Prefabs/A".
            var pathPart = rel[..^match.Suffix.Length];
            if (pathPart.StartsWith(FrameworkRules.SubPackFolder + "/", StringComparison.Ordinal))
            {
                var rest = pathPart[(FrameworkRules.SubPackFolder.Length + 1)..];
                int slash = rest.IndexOf('/');
                // IndexOf gives -1 for a file lying directly in the sub-pack folder, which leaves
                // no sub-pack name to use.
                if (slash <= 0)
                {
                    errors.Add(new ContentException(rel, 1, "", $"files under {FrameworkRules.SubPackFolder}/ belong in a sub-pack folder ({FrameworkRules.SubPackFolder}/<name>/...)"));
                    continue;
                }
                sub = rest[..slash];
                // From here on the path is relative to the sub-pack, so it has the same form as a
                // main-content path and the same naming rules apply.
                pathPart = rest[(slash + 1)..];
                // Main content is put in folders of these names; a sub-pack called the same would
                // place its output folder inside one of them.
                if (sub == FrameworkRules.UIFolder || sub == FrameworkRules.WorldFolder)
                {
                    errors.Add(new ContentException(rel, 1, "", $"a sub-pack cannot be named {sub}"));
                    continue;
                }
            }
            // Without a '/' LastIndexOf gives -1, so the asset name starts at 0 and is the whole
            // path.
            int last = pathPart.LastIndexOf('/');
            var assetName = pathPart[(last + 1)..];
            if (assetName.Length == 0 || pathPart.Contains('|'))
            {
                errors.Add(new ContentException(rel, 1, "", "the file name gives no usable asset name"));
                continue;
            }
            string bundle = FrameworkRules.BundleName(pathPart);
            string folder;
            if (sub is null) folder = FrameworkRules.FolderOf(bundle);
            else
            {
                // Tested before the sub-pack prefix is added, as the prefixed name would no longer
                // start with "ui/".
                if (!bundle.StartsWith("ui/", StringComparison.Ordinal))
                {
                    errors.Add(new ContentException(rel, 1, "", "a sub-pack holds UI content only (resource paths under UI/)"));
                    continue;
                }
                // The bundle prefix is lower case while the folder keeps the written case:
                // sub-pack "Extra" with bundle "ui/x" gives "extra/ui/x" in folder "Extra/" plus
                // the UI folder name.
                bundle = sub.ToLowerInvariant() + "/" + bundle;
                folder = sub + "/" + FrameworkRules.UIFolder;
            }
            var file = new ContentFile
            {
                RelPath = rel,
                FullPath = Path.Combine(root, rel),
                ResourcePath = pathPart,
                AssetName = assetName,
                Type = match.Type,
                SubPack = sub,
                Bundle = bundle,
                Folder = folder,
            };
            if (match.Type == ContentType.Image)
            {
                var side = rel + ".json";
                // The path stored is the one found on disk, not the one built from the image name,
                // so it also opens where file names are case-sensitive.
                if (sidecars.TryGetValue(side, out var sideMatch)) { file.SidecarRel = sideMatch; file.SidecarFull = Path.Combine(root, sideMatch); }
            }
            result.Add(file);
        }
        return result;
    }
}
