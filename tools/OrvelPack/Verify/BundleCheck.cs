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
        var logical = records.Select(r => r.LogicalName).ToList();
        var folders = VOKRA.PublicationRules.BundleFolders(logical);
        faults.AddRange(VOKRA.PublicationRules.MissingManifests(logical));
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

    private static void CheckFolder(string dir, string folder, IReadOnlyList<ManifestRecord> records, IReadOnlySet<string> sound, PackCipher cipher, List<string> faults, List<string> engineErrors)
    {
        var manifestLogical = VOKRA.PublicationRules.ManifestName(folder);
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
        faults.AddRange(VOKRA.PublicationRules.MissingListed(folder, names, records.Select(r => r.LogicalName).ToHashSet(StringComparer.Ordinal)));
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
