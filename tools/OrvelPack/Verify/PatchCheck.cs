/*
 * Validates the optional patch index in stages, each relying on the one before: presence,
 * agreement with the version file, encipherment line by line, parsing, then each entry against the
 * publication's records. An index that cannot be read, deciphered or parsed ends the check, while
 * faults in single entries accumulate. Patch files go through Verifier.VerifyStored, the same test
 * that record files get.
 */
using VOKRA;

namespace OrvelPack;

/// <summary>
/// Checks a publication's "patches.txt" as a client relies on it: read strictly, every line enciphered, named by
/// "version.json", each target a stored name of "files.txt", each patch file there with its size and MD5. Whether a
/// patch gives its target from its base is not checked here: the base is an earlier publication's file.
/// </summary>
internal static class PatchCheck
{
    public static void Run(string dir, string realDir, Publication publication, PackCipher cipher, VerifyResult result)
    {
        var name = PatchIndex.FileName;
        var path = Path.Combine(dir, name);
        var version = publication.Version;
        if (!File.Exists(path))
        {
            // No index is a valid state as long as the version file gives neither its size nor its
            // MD5.
            if (version?.PatchesTxtSize is not null || version?.PatchesTxtMd5 is not null)
                result.Faults.Add($"{VersionInfo.FileName}: names a {name}, and there is none");
            return;
        }
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            result.Faults.Add($"{name}: cannot read: {e.Message}");
            return;
        }
        // A null size or MD5 also compares unequal, so an index the version file leaves out is
        // reported here. The check then goes on to the contents.
        if (version is not null && (version.PatchesTxtSize != bytes.Length || version.PatchesTxtMd5 != FileDigest.Md5Hex(bytes)))
            result.Faults.Add($"{name}: {VersionInfo.FileName} does not name it by size and MD5 (clients ignore the patches)");
        var text = System.Text.Encoding.UTF8.GetString(bytes);
        var lineNo = 0;
        foreach (var line in text.Split('\n'))
        {
            lineNo++;
            // Split leaves an empty last element after a final newline; empty lines are skipped
            // but still counted, which keeps lineNo true to the file.
            if (line.Length > 0 && !cipher.IsEnciphered(line))
            {
                result.Faults.Add($"{name} line {lineNo}: does not decipher with PackKey and TextCipherIV (a line in the clear, or other keys)");
                return;
            }
        }
        if (cipher.ReadPatchIndex(bytes, out var fault) is not { } entries)
        {
            result.Faults.Add($"{name}: {fault}");
            return;
        }
        // ToDictionary throws on a repeated key, so stored names must be unique in
        // publication.Records.
        var records = publication.Records.ToDictionary(r => r.StoredName, StringComparer.Ordinal);
        var verified = new HashSet<string>(StringComparer.Ordinal);
        foreach (var e in entries)
        {
            var where = $"{name}: patch {e.PatchStoredName} of {e.TargetStoredName}";
            if (!records.TryGetValue(e.TargetStoredName, out var target))
                result.Faults.Add($"{where}: the target is not a stored name of {Manifest.FileName}");
            else if (target.Checksum.Equals(e.BaseMd5, StringComparison.OrdinalIgnoreCase))
                result.Faults.Add($"{where}: the base is the target itself");
            // Tested apart from the target, so one entry can yield two faults. Add returns false
            // for a patch name already seen, so a shared file is hashed once; its length stays out
            // of result.Bytes because countBytes is left false.
            if (records.ContainsKey(e.PatchStoredName))
                result.Faults.Add($"{where}: the patch has the stored name of a record");
            else if (verified.Add(e.PatchStoredName))
                Verifier.VerifyStored(dir, realDir, e.PatchStoredName, e.PatchSize, e.PatchMd5, $"{Publisher.AssetFolder}/{e.PatchStoredName} (patch of {e.TargetStoredName})", result);
        }
        // Reached only after a successful parse, and counts entries with faults too.
        result.Patches = entries.Count;
    }
}
