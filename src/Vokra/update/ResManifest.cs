using Orvel;

namespace VOKRA;

/// <summary>
/// Reading of the resource manifest "files.txt": one text-ciphered record per line, fields separated by '|'
/// (stored name, logical name, checksum, size, then anything further).
/// </summary>
public static class ResManifest
{
    public const string FileName = "files.txt";
    public const int StoredNameField = 0;
    public const int LogicalNameField = 1;
    public const int ChecksumField = 2;
    public const int SizeField = 3;
    public const int MinFields = 4;

    /// <summary>
    /// Deciphers each line, splits it on '|' (empty fields kept) and stores the fields under field <paramref name="keyField"/>.
    /// Empty lines are skipped; a record with fewer than four fields is skipped with a warning; a key seen twice keeps
    /// the later record, with a warning. Returns the number of records stored.
    /// </summary>
    public static int ReadLines(IEnumerable<string> lines, IDictionary<string, string[]> target, int keyField = LogicalNameField)
    {
        ArgumentNullException.ThrowIfNull(lines);
        ArgumentNullException.ThrowIfNull(target);
        if (target is Dictionary<string, string[]> dict && lines is ICollection<string> known) dict.EnsureCapacity(dict.Count + known.Count);
        int stored = 0, lineNo = 0;
        foreach (var line in lines)
        {
            lineNo++;
            if (AddRecord(line, target, keyField, lineNo)) stored++;
        }
        return stored;
    }

    /// <summary>Reads a manifest file into <paramref name="target"/>; false (with an error line) when it cannot be read.</summary>
    public static bool ReadFile(string path, IDictionary<string, string[]> target, int keyField = LogicalNameField)
    {
        string[] lines;
        try
        {
            lines = File.ReadAllLines(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            EngineLog.Error($"files.txt read failed: {path}: {e.Message}");
            return false;
        }
        ReadLines(lines, target, keyField);
        return true;
    }

    /// <summary>Deciphers and splits one manifest line; null for an empty line.</summary>
    public static string[]? ParseRecord(string line)
    {
        if (string.IsNullOrEmpty(line)) return null;
        return CommonTools.DecryptFields(line);
    }

    private static bool AddRecord(string line, IDictionary<string, string[]> target, int keyField, int lineNo)
    {
        var fields = ParseRecord(line);
        if (fields is null) return false;
        if (fields.Length < MinFields || fields.Length <= keyField)
        {
            EngineLog.Warning($"files.txt line {lineNo} has {fields.Length} fields, not {MinFields}; skipped.");
            return false;
        }
        var key = fields[keyField];
        bool existed;
        if (target is Dictionary<string, string[]> dict)
        {
            ref var slot = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(dict, key, out existed);
            slot = fields;
        }
        else
        {
            existed = target.ContainsKey(key);
            target[key] = fields;
        }
        if (existed) EngineLog.Warning($"files.txt line {lineNo}: \"{key}\" listed twice; the later record is kept.");
        return true;
    }

    /// <summary>
    /// Reads a manifest that came from outside (the CDN's) as a whole: the records in line order, or null with the
    /// reason in <paramref name="fault"/> when any line does not decipher to four fields, a stored or logical name is
    /// not a safe relative path, a size is not a non-negative integer, a stored or logical name occurs twice, a checksum is not
    /// an MD5, or no line holds a record. Empty lines are skipped.
    /// </summary>
    public static List<string[]>? ReadStrict(string? text, out string? fault)
    {
        fault = null;
        var records = new List<string[]>();
        if (text is null)
        {
            fault = "no text";
            return null;
        }
        var stored = new HashSet<string>(StringComparer.Ordinal);
        var logical = new HashSet<string>(StringComparer.Ordinal);
        var lines = text.Split('\n');
        // Deciphering is the cost of a large manifest: it runs on all cores, the checks then go in line order.
        var deciphered = new string[]?[lines.Length];
        if (lines.Length >= ParallelLines)
            Parallel.For(0, lines.Length, i => deciphered[i] = Decipher(lines[i]));
        else
            for (int i = 0; i < lines.Length; i++) deciphered[i] = Decipher(lines[i]);
        int lineNo = 0;
        foreach (var fields in deciphered)
        {
            lineNo++;
            if (fields is null) continue;
            if (fields.Length < MinFields) fault = $"line {lineNo} has {fields.Length} fields, not {MinFields}";
            else if (!StoredNameRule.IsSafe(fields[StoredNameField])) fault = $"line {lineNo}: stored name \"{fields[StoredNameField]}\" is not a safe relative path";
            else if (fields[LogicalNameField].Length == 0) fault = $"line {lineNo}: empty logical name";
            else if (!StoredNameRule.IsSafe(fields[LogicalNameField])) fault = $"line {lineNo}: logical name \"{fields[LogicalNameField]}\" is not a safe relative path";
            else if (SizeOf(fields) < 0) fault = $"line {lineNo}: size \"{fields[SizeField]}\" is not a non-negative integer";
            else if (!stored.Add(fields[StoredNameField])) fault = $"line {lineNo}: stored name \"{fields[StoredNameField]}\" occurs twice";
            else if (!logical.Add(fields[LogicalNameField])) fault = $"line {lineNo}: logical name \"{fields[LogicalNameField]}\" occurs twice";
            else if (!IsMd5(fields[ChecksumField])) fault = $"line {lineNo}: checksum \"{fields[ChecksumField]}\" is not an MD5 (32 hex digits)";
            if (fault is not null) return null;
            records.Add(fields);
        }
        // A manifest without a single record would leave the device with nothing to load.
        if (records.Count == 0)
        {
            fault = "it lists no file";
            return null;
        }
        return records;
    }

    /// <summary>Manifests with at least this many lines are deciphered on all cores.</summary>
    private const int ParallelLines = 256;

    /// <summary>The fields of one line of a manifest text (its carriage return dropped); null for an empty line.</summary>
    private static string[]? Decipher(string raw)
    {
        var line = raw.TrimEnd('\r');
        return line.Length == 0 ? null : CommonTools.DecryptFields(line);
    }

    /// <summary>Whether a checksum field is an MD5 in hex (either letter case), the form a download is verified against.</summary>
    public static bool IsMd5(string checksum) => checksum.Length == 32 && checksum.All(char.IsAsciiHexDigit);

    /// <summary>The record's size field as a non-negative 64-bit integer (decimal digits only); -1 when it is not one.</summary>
    public static long SizeOf(string[] record)
    {
        if (record.Length <= SizeField) return -1;
        var field = record[SizeField];
        if (field.Length == 0 || !field.All(char.IsAsciiDigit)) return -1;
        return long.TryParse(field, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) ? n : -1;
    }

    /// <summary>The record's stored name, or null.</summary>
    public static string? StoredName(string[]? record) => record is { Length: > StoredNameField } ? record[StoredNameField] : null;
}
