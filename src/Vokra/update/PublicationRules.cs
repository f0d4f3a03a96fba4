namespace VOKRA;

/// <summary>
/// What a publication's "files.txt" must name, beyond the form of its lines, for a client to start on it: the
/// game-logic assembly and the three metadata images, the manifest bundle of every bundle folder it lists bundles
/// under, and every bundle those manifest bundles list. The client refuses a CDN publication that breaks one before
/// it installs anything; the pipeline's verify reports the same faults in the same words.
/// </summary>
public static class PublicationRules
{
    /// <summary>The logical names every publication lists: the game logic first, then the metadata images.</summary>
    public static readonly IReadOnlyList<string> RequiredAssemblies =
        [InitGame.LogicKey, .. InitGame.AOTMetaAssemblyNames.Select(n => "Dll/" + n + ".bytes")];

    /// <summary>One fault per required assembly the names lack.</summary>
    public static List<string> MissingAssemblies(IReadOnlySet<string> logicalNames) =>
        RequiredAssemblies.Where(n => !logicalNames.Contains(n)).Select(n => $"{n}: not listed in {ResManifest.FileName}").ToList();

    /// <summary>
    /// The bundle folders that have a manifest bundle among the names: "F" for the record "F/F", "Sub/F" for a
    /// sub-pack's "Sub/F/F". In the order first met.
    /// </summary>
    public static List<string> BundleFolders(IEnumerable<string> logicalNames) =>
        logicalNames.Select(n => n.Split('/'))
            .Where(p => p.Length >= 2 && p[^1] == p[^2])
            .Select(p => string.Join('/', p[..^1]))
            .Distinct(StringComparer.Ordinal)
            .ToList();

    /// <summary>The logical name of a bundle folder's manifest bundle ("UISpine" → "UISpine/UISpine").</summary>
    public static string ManifestName(string folder) => folder + "/" + folder[(folder.LastIndexOf('/') + 1)..];

    /// <summary>Whether a logical name is a manifest bundle ("F/F" or "Sub/F/F").</summary>
    public static bool IsManifestBundle(string logicalName)
    {
        var p = logicalName.Split('/');
        return p.Length >= 2 && p[^1] == p[^2];
    }

    /// <summary>
    /// Bundles under a folder whose manifest bundle the names lack: the client finds bundles through that manifest,
    /// so it cannot load them. One fault per missing manifest bundle.
    /// </summary>
    public static List<string> MissingManifests(IReadOnlyCollection<string> logicalNames)
    {
        var folders = BundleFolders(logicalNames);
        return logicalNames
            .Where(n => !n.StartsWith("Dll/", StringComparison.OrdinalIgnoreCase) && n.Contains('/'))
            .Where(n => !folders.Any(f => n.StartsWith(f + "/", StringComparison.Ordinal)))
            .GroupBy(ExpectedFolder, StringComparer.Ordinal)
            .OrderBy(g => g.Key, StringComparer.Ordinal)
            .Select(g =>
            {
                var count = g.Count();
                return $"{ManifestName(g.Key)}: manifest bundle not listed in {ResManifest.FileName}; the client cannot find the {count} {(count == 1 ? "bundle" : "bundles")} listed under {g.Key}/ without it";
            })
            .ToList();
    }

    /// <summary>One fault per bundle that the manifest bundle of <paramref name="folder"/> lists and the names lack.</summary>
    public static List<string> MissingListed(string folder, IEnumerable<string> listedByManifest, IReadOnlySet<string> logicalNames)
    {
        var prefix = folder + "/";
        return listedByManifest.Where(b => !logicalNames.Contains(prefix + b))
            .Select(b => $"{ManifestName(folder)}: lists {b}, which {ResManifest.FileName} does not have as {prefix}{b}")
            .ToList();
    }

    /// <summary>The bundle folder a logical name lies in: "F" for "F/...", "Sub/F" for a sub-pack's "Sub/F/..." (F a bundle folder name).</summary>
    private static string ExpectedFolder(string logical)
    {
        var parts = logical.Split('/');
        return parts.Length >= 3 && (parts[1] == AppConst.UIBundName || parts[1] == AppConst.WorldBundName)
            ? parts[0] + "/" + parts[1]
            : parts[0];
    }
}
