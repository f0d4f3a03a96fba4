using Orvel;

namespace OrvelPack;

/// <summary>
/// Checks the bundles of a publication with the engine's own decoder: each manifest bundle (logical name "F/F", or
/// "Sub/F/F" for a sub-pack) lists exactly the bundles that "files.txt" has under "F/" (or "Sub/F/"), and each of
/// those decodes and carries its own name.
/// </summary>
internal static class BundleCheck
{
    public const string ManifestAssetName = "AssetBundleManifest";

    /// <summary>Checks the bundles; files outside <paramref name="sound"/> (stored names) already have a fault and are skipped.</summary>
    public static void Run(string dir, IReadOnlyList<ManifestRecord> records, IReadOnlySet<string> sound, PackCipher cipher, List<string> faults)
    {
        var folders = records
            .Select(r => r.LogicalName.Split('/'))
            .Where(p => p.Length >= 2 && p[^1] == p[^2])
            .Select(p => string.Join('/', p[..^1]))
            .Distinct(StringComparer.Ordinal)
            .ToList();
        MissingManifests(records, folders, faults);
        if (folders.Count == 0) return;

        var own = Engine.CurrentOrNull is null ? new Engine() : null;
        if (own is not null) own.Log.WriteToConsole = false; // decoder errors become fault lines
        var engineErrors = new List<string>();
        Action<string, string, LogKind> collect = (text, _, kind) => { if (kind != LogKind.Log) engineErrors.Add(text); };
        Engine.Current.Log.MessageReceived += collect;
        try
        {
            foreach (var folder in folders)
                CheckFolder(dir, folder, records, sound, cipher, faults, engineErrors);
        }
        finally
        {
            Engine.Current.Log.MessageReceived -= collect;
            own?.Dispose();
        }
    }

    /// <summary>
    /// Bundles under a folder whose manifest bundle "files.txt" lacks: the client finds them through that manifest, so
    /// it cannot load them. One fault per missing manifest.
    /// </summary>
    private static void MissingManifests(IReadOnlyList<ManifestRecord> records, List<string> folders, List<string> faults)
    {
        var orphans = records
            .Where(r => !r.LogicalName.StartsWith("Dll/", StringComparison.OrdinalIgnoreCase) && r.LogicalName.Contains('/'))
            .Where(r => !folders.Any(f => r.LogicalName.StartsWith(f + "/", StringComparison.Ordinal)))
            .GroupBy(r => ExpectedFolder(r.LogicalName), StringComparer.Ordinal)
            .OrderBy(g => g.Key, StringComparer.Ordinal);
        foreach (var group in orphans)
        {
            var manifestLogical = group.Key + "/" + group.Key[(group.Key.LastIndexOf('/') + 1)..];
            var count = group.Count();
            faults.Add($"{manifestLogical}: manifest bundle not listed in {Manifest.FileName}; the client cannot find the {count} {(count == 1 ? "bundle" : "bundles")} listed under {group.Key}/ without it");
        }
    }

    /// <summary>The bundle folder a logical name lies in: "F" for "F/...", "Sub/F" for a sub-pack's "Sub/F/..." (F a bundle folder name).</summary>
    private static string ExpectedFolder(string logical)
    {
        var parts = logical.Split('/');
        return parts.Length >= 3 && (parts[1] == FrameworkRules.UIFolder || parts[1] == FrameworkRules.WorldFolder)
            ? parts[0] + "/" + parts[1]
            : parts[0];
    }

    private static void CheckFolder(string dir, string folder, IReadOnlyList<ManifestRecord> records, IReadOnlySet<string> sound, PackCipher cipher, List<string> faults, List<string> engineErrors)
    {
        var manifestLogical = folder + "/" + folder[(folder.LastIndexOf('/') + 1)..];
        var prefix = folder + "/";
        var listed = records
            .Where(r => r.LogicalName.StartsWith(prefix, StringComparison.Ordinal) && r.LogicalName != manifestLogical)
            .ToDictionary(r => r.LogicalName[prefix.Length..], StringComparer.Ordinal);

        var manifestRecord = records.First(r => r.LogicalName == manifestLogical);
        if (!sound.Contains(manifestRecord.StoredName)) return;
        string[]? names = null;
        WithBundle(dir, manifestRecord, cipher, faults, engineErrors, bundle =>
        {
            var manifest = bundle.LoadAsset<AssetBundleManifest>(ManifestAssetName);
            if (manifest is null)
            {
                faults.Add($"{manifestLogical}: holds no \"{ManifestAssetName}\"");
                return;
            }
            names = manifest.GetAllAssetBundles();
        });
        if (names is null) return;

        var inManifest = new HashSet<string>(names, StringComparer.Ordinal);
        foreach (var name in names.Where(n => !listed.ContainsKey(n)))
            faults.Add($"{manifestLogical}: lists {name}, which {Manifest.FileName} does not have as {prefix}{name}");
        foreach (var name in listed.Keys.Where(n => !inManifest.Contains(n)).Order(StringComparer.Ordinal))
            faults.Add($"{prefix}{name}: listed in {Manifest.FileName} but not in the manifest {manifestLogical}");

        foreach (var (name, record) in listed.Where(p => inManifest.Contains(p.Key) && sound.Contains(p.Value.StoredName)))
        {
            WithBundle(dir, record, cipher, faults, engineErrors, bundle =>
            {
                if (bundle.Name != name) faults.Add($"{record.LogicalName}: the file holds bundle \"{bundle.Name}\"");
            });
        }
    }

    /// <summary>Deciphers and decodes one bundle file, runs <paramref name="use"/> and unloads it again.</summary>
    private static void WithBundle(string dir, ManifestRecord record, PackCipher cipher, List<string> faults, List<string> engineErrors, Action<AssetBundle> use)
    {
        if (Verifier.ReadStored(dir, record, faults) is not { } bytes) return;
        engineErrors.Clear();
        AssetBundle? bundle;
        try
        {
            bundle = AssetBundle.LoadFromMemory(cipher.CipherBytes(bytes));
        }
        catch (Exception e)
        {
            // The decoder is meant to fail with an error line; an exception from it is still this file's fault line.
            faults.Add($"{record.LogicalName}: not a bundle the engine can decode ({e.GetType().Name}: {e.Message})");
            return;
        }
        if (bundle is null)
        {
            faults.Add($"{record.LogicalName}: not a bundle the engine can decode" + (engineErrors.Count > 0 ? $" ({engineErrors[0]})" : ""));
            return;
        }
        try
        {
            use(bundle);
        }
        catch (Exception e)
        {
            // Reading the decoded content (the manifest's list, an asset) is the engine's work too.
            faults.Add($"{record.LogicalName}: the engine fails on its content ({e.GetType().Name}: {e.Message})");
        }
        finally
        {
            bundle.Unload(true);
        }
    }
}
