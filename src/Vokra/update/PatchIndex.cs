namespace VOKRA;

/// <summary>
/// One line of "patches.txt": the patch that turns the stored file with MD5 <see cref="BaseMd5"/> into the stored
/// file <see cref="TargetStoredName"/> of the publication. MD5s are lower-case hex.
/// </summary>
public sealed record PatchEntry(string TargetStoredName, string BaseMd5, string PatchStoredName, long PatchSize, string PatchMd5);

/// <summary>
/// The patch index "patches.txt", published beside "files.txt": one text-ciphered line per patch, fields separated
/// by '|' in the order target stored name, base MD5, patch stored name, patch size, patch MD5. A target may have one
/// line per base. Patch files are stored names like any record's ("Asset/" + name on the CDN).
/// </summary>
public static class PatchIndex
{
    public const string FileName = "patches.txt";
    public const string Folder = "patches";
    public const string Extension = ".zpatch";
    public const int Fields = 5;

    /// <summary>The stored name of the patch from the base with <paramref name="baseMd5"/> to the file with <paramref name="targetMd5"/>.</summary>
    public static string PatchStoredName(string targetMd5, string baseMd5) =>
        $"{Folder}/{targetMd5.ToLowerInvariant()}-{baseMd5.ToLowerInvariant()}{Extension}";

    /// <summary>The ciphered line of one entry.</summary>
    public static string Line(PatchEntry entry) =>
        CommonTools.EncryptDES(string.Join('|', entry.TargetStoredName, entry.BaseMd5, entry.PatchStoredName,
            entry.PatchSize.ToString(System.Globalization.CultureInfo.InvariantCulture), entry.PatchMd5));

    /// <summary>The file's text: one ciphered line per entry, each ending with a line feed.</summary>
    public static string ToText(IEnumerable<PatchEntry> entries) => string.Concat(entries.Select(e => Line(e) + "\n"));

    /// <summary>
    /// Reads an index that came from outside as a whole: the entries in line order, or null with the reason in
    /// <paramref name="fault"/> when a line does not decipher to five fields, a name is not a safe relative path, a
    /// size is not a non-negative integer, an MD5 is not 32 hex digits, or a (target, base) pair occurs twice. Empty
    /// lines are skipped; an index without entries is read as empty.
    /// </summary>
    public static List<PatchEntry>? ReadStrict(IEnumerable<string> lines, out string fault)
    {
        ArgumentNullException.ThrowIfNull(lines);
        var entries = new List<PatchEntry>();
        var pairs = new HashSet<(string, string)>();
        int lineNo = 0;
        foreach (var raw in lines)
        {
            lineNo++;
            var line = raw.TrimEnd('\r');
            if (line.Length == 0) continue;
            var f = CommonTools.DecryptFields(line);
            string? why = null;
            long size = -1;
            if (f.Length != Fields) why = $"{f.Length} fields, not {Fields}";
            else if (!StoredNameRule.IsSafe(f[0])) why = $"target \"{f[0]}\" is not a safe relative path";
            else if (!ResManifest.IsMd5(f[1])) why = $"base MD5 \"{f[1]}\" is not 32 hex digits";
            else if (!StoredNameRule.IsSafe(f[2])) why = $"patch \"{f[2]}\" is not a safe relative path";
            else if ((size = ResManifest.SizeOf(["", "", "", f[3]])) < 0) why = $"patch size \"{f[3]}\" is not a non-negative integer";
            else if (!ResManifest.IsMd5(f[4])) why = $"patch MD5 \"{f[4]}\" is not 32 hex digits";
            else if (!pairs.Add((f[0], f[1].ToLowerInvariant()))) why = $"target \"{f[0]}\" has a second patch for base {f[1].ToLowerInvariant()}";
            if (why is not null)
            {
                fault = $"line {lineNo}: {why}";
                return null;
            }
            entries.Add(new PatchEntry(f[0], f[1].ToLowerInvariant(), f[2], size, f[4].ToLowerInvariant()));
        }
        fault = "";
        return entries;
    }

    /// <summary><see cref="ReadStrict(IEnumerable{string}, out string)"/> over the file's text.</summary>
    public static List<PatchEntry>? ReadStrict(string text, out string fault) => ReadStrict(text.Split('\n'), out fault);

    /// <summary><see cref="ReadStrict(IEnumerable{string}, out string)"/> over the file's bytes (UTF-8 text).</summary>
    public static List<PatchEntry>? ReadStrict(byte[] bytes, out string fault)
    {
        string text;
        try
        {
            text = new System.Text.UTF8Encoding(false, true).GetString(bytes);
        }
        catch (ArgumentException)
        {
            fault = "it is not UTF-8 text";
            return null;
        }
        return ReadStrict(text, out fault);
    }
}
