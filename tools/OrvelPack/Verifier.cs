/*
 * Checks a publication folder from the outside in: version file, manifest, every stored file, the
 * required assemblies, then the bundles. One VerifyResult travels through all steps and collects a
 * line per fault, so a single run reports many problems rather than stopping at the first. Only a
 * missing folder or manifest ends the run early, since the later steps have nothing to work from.
 */
namespace OrvelPack;

/// <summary>Checks a publication folder the way a client would rely on it.</summary>
public static class Verifier
{
    public static VerifyResult Verify(string dir, DeploymentKeys settings, IProgress<ProgressReport>? progress = null)
    {
        var result = new VerifyResult();
        if (!Directory.Exists(dir))
        {
            result.Faults.Add($"{dir}: folder not found");
            return result;
        }
        var cipher = new PackCipher(settings);
        VerifyVersion(dir, result);

        var manifestPath = Path.Combine(dir, Manifest.FileName);
        if (!File.Exists(manifestPath))
        {
            result.Faults.Add($"{Manifest.FileName}: missing");
            return result;
        }
        var manifest = Manifest.Read(manifestPath, cipher);
        result.Faults.AddRange(manifest.Faults);
        result.Records = manifest.Records.Count;

        var done = 0;
        // Records whose file matched its listed size and checksum. BundleCheck skips the others,
        // which already have a fault line.
        var sound = new List<ManifestRecord>();
        foreach (var record in manifest.Records)
        {
            if (VerifyFile(dir, record, result)) sound.Add(record);
            progress?.Report(new ProgressReport("verify", ++done, manifest.Records.Count));
        }

        var byLogical = new Dictionary<string, ManifestRecord>(StringComparer.Ordinal);
        // TryAdd keeps the first record when a logical name repeats; building the dictionary with
        // ToDictionary would throw instead.
        foreach (var r in manifest.Records) byLogical.TryAdd(r.LogicalName, r);
        foreach (var logical in Publisher.MetadataImages.Select(m => m.Logical).Prepend(Publisher.LogicName))
        {
            if (!byLogical.TryGetValue(logical, out var r))
            {
                result.Faults.Add($"{logical}: not listed in {Manifest.FileName}");
                continue;
            }
            var path = Path.Combine(dir, Publisher.AssetFolder, r.StoredName);
            // An absent file was already reported by VerifyFile, so it gets no second fault here.
            // A file that is present but failed its checksum is still deciphered and can earn both
            // lines.
            if (File.Exists(path) && !Publisher.IsManagedAssembly(cipher.CipherBytes(File.ReadAllBytes(path))))
                result.Faults.Add($"{logical}: does not decipher to a managed assembly (wrong EncryptKey?)");
        }
        BundleCheck.Run(dir, manifest.Records, sound.Select(r => r.StoredName).ToHashSet(StringComparer.Ordinal), cipher, result.Faults);
        return result;
    }

    private static void VerifyVersion(string dir, VerifyResult result)
    {
        var path = Path.Combine(dir, VersionInfo.FileName);
        if (!File.Exists(path))
        {
            result.Faults.Add($"{VersionInfo.FileName}: missing");
            return;
        }
        var text = File.ReadAllText(path);
        // The count shows whether the strict parse added anything. With 2 faults before and 2
        // after, the client's own parser is tried as well; with 3 after, it is skipped, so a bad
        // file is not reported twice.
        var before = result.Faults.Count;
        VersionInfo.Parse(text, result.Faults, VersionInfo.FileName, requireResVer: true);
        if (result.Faults.Count == before && VOKRA.VersionJsonInfo.Parse(text) is null)
            result.Faults.Add($"{VersionInfo.FileName}: the client cannot read it");
    }

    /// <summary>Whether the record's file is there with the listed size and checksum; adds the fault when not.</summary>
    private static bool VerifyFile(string dir, ManifestRecord record, VerifyResult result)
    {
        var path = Path.Combine(dir, Publisher.AssetFolder, record.StoredName);
        var where = $"{Publisher.AssetFolder}/{record.StoredName} ({record.LogicalName})";
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                result.Faults.Add($"{where}: missing");
                return false;
            }
            // Added before the comparison, so Bytes includes files of the wrong size, but not
            // missing ones.
            result.Bytes += info.Length;
            // Comparing lengths first avoids hashing a file that cannot match: 10 bytes against a
            // listed 12 gives only the size fault.
            if (info.Length != record.Size)
            {
                result.Faults.Add($"{where}: size {info.Length}, listed {record.Size}");
                return false;
            }
            var checksum = FileDigest.Md5Hex(path);
            if (checksum == record.Checksum) return true;
            result.Faults.Add($"{where}: checksum {checksum}, listed {record.Checksum}");
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            result.Faults.Add($"{where}: cannot read: {e.Message}");
            return false;
        }
    }
}
