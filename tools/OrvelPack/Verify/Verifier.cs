namespace OrvelPack;

/// <summary>Checks a publication folder the way a client would rely on it.</summary>
public static class Verifier
{
    /// <summary>Checks the folder; with <paramref name="publicKey"/> its "files.sig" must also be that key's signature.</summary>
    public static VerifyResult Verify(string dir, DeploymentKeys settings, IProgress<ProgressReport>? progress = null, System.Security.Cryptography.ECDsa? publicKey = null)
    {
        var result = new VerifyResult();
        if (!Directory.Exists(dir))
        {
            result.Faults.Add($"{dir}: folder not found");
            return result;
        }
        var cipher = new PackCipher(settings);
        var publication = Publication.Read(dir, cipher);
        result.Faults.AddRange(publication.Faults);
        if (publicKey is not null) result.Signature = Signing.VerifyFolder(dir, publicKey, result.Faults);
        if (!publication.HasManifest) return result;
        var records = publication.Records;
        result.Records = records.Count;

        var realDir = RealPath.Resolve(dir) ?? Path.GetFullPath(dir);
        var done = 0;
        var sound = new Dictionary<string, ManifestRecord>(StringComparer.Ordinal);
        foreach (var record in records)
        {
            if (VerifyFile(dir, realDir, record, result)) sound.Add(record.StoredName, record);
            progress?.Report(new ProgressReport("verify", ++done, records.Count));
        }

        var byLogical = records.ToDictionary(r => r.LogicalName, StringComparer.Ordinal);
        result.Faults.AddRange(VOKRA.PublicationRules.MissingAssemblies(byLogical.Keys.ToHashSet(StringComparer.Ordinal)));
        foreach (var logical in VOKRA.PublicationRules.RequiredAssemblies)
        {
            if (!byLogical.TryGetValue(logical, out var r)) continue;
            if (sound.ContainsKey(r.StoredName) && ReadStored(dir, r, result.Faults) is { } bytes && !Publisher.IsManagedAssembly(cipher.CipherBytes(bytes)))
                result.Faults.Add($"{logical}: does not decipher to a managed assembly (wrong EncryptKey?)");
        }
        BundleCheck.Run(dir, records, sound.Keys.ToHashSet(StringComparer.Ordinal), cipher, result.Faults);
        PatchCheck.Run(dir, realDir, publication, cipher, result);
        return result;
    }

    internal static string StoredPath(string dir, ManifestRecord record) => Path.Combine(dir, Publisher.AssetFolder, record.StoredName);

    /// <summary>The bytes of a stored file already found sound; null, with a fault, when it cannot be read now.</summary>
    internal static byte[]? ReadStored(string dir, ManifestRecord record, List<string> faults)
    {
        try
        {
            return File.ReadAllBytes(StoredPath(dir, record));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            faults.Add($"{Publisher.AssetFolder}/{record.StoredName} ({record.LogicalName}): cannot read: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Whether the record's file is there as a plain file inside the folder with the listed size and checksum; adds the
    /// fault when not. Only such files are read further.
    /// </summary>
    private static bool VerifyFile(string dir, string realDir, ManifestRecord record, VerifyResult result) =>
        VerifyStored(dir, realDir, record.StoredName, record.Size, record.Checksum, $"{Publisher.AssetFolder}/{record.StoredName} ({record.LogicalName})", result, countBytes: true);

    /// <summary>Whether the stored file is there as a plain file inside the folder with this size and checksum; adds the fault when not.</summary>
    internal static bool VerifyStored(string dir, string realDir, string storedName, long size, string checksum, string where, VerifyResult result, bool countBytes = false)
    {
        var path = Path.Combine(dir, Publisher.AssetFolder, storedName);
        try
        {
            var info = new FileInfo(path);
            if (info.LinkTarget is not null)
            {
                result.Faults.Add($"{where}: is a link; a stored file must be a plain file");
                return false;
            }
            var real = RealPath.Resolve(path);
            if (!RealPath.IsInside(real, realDir))
            {
                result.Faults.Add($"{where}: lies outside the folder once links are resolved" + (real is null ? " (the links loop)" : $" ({real})"));
                return false;
            }
            info = new FileInfo(real!);
            if (!info.Exists)
            {
                result.Faults.Add($"{where}: missing");
                return false;
            }
            if (countBytes) result.Bytes += info.Length;
            if (info.Length != size)
            {
                result.Faults.Add($"{where}: size {info.Length}, listed {size}");
                return false;
            }
            var actual = FileDigest.Md5Hex(real!);
            if (actual == checksum) return true;
            result.Faults.Add($"{where}: checksum {actual}, listed {checksum}");
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            result.Faults.Add($"{where}: cannot read: {e.Message}");
            return false;
        }
    }
}
