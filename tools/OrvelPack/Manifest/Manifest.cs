using System.Globalization;
using System.Text;

namespace OrvelPack;

/// <summary>Reading and writing the resource manifest "files.txt": one enciphered record per line.</summary>
public sealed class Manifest
{
    public const string FileName = "files.txt";

    /// <summary>Records in file order, unique by stored name and by logical name.</summary>
    public List<ManifestRecord> Records { get; } = new();

    /// <summary>Format faults met while reading, one line each ("files.txt line 3: ...").</summary>
    public List<string> Faults { get; } = new();

    /// <summary>Reads a manifest; broken and repeated lines are reported in <see cref="Faults"/> and skipped.</summary>
    public static Manifest Read(string path, DeploymentKeys settings) => Read(path, new PackCipher(settings));

    internal static Manifest Read(string path, PackCipher cipher)
    {
        var manifest = new Manifest();
        string[] lines;
        try
        {
            lines = File.ReadAllLines(path, Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            manifest.Faults.Add($"{FileName}: cannot read {path}: {e.Message}");
            return manifest;
        }
        var storedAt = new Dictionary<string, int>(StringComparer.Ordinal);
        var logicalAt = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var i = 0; i < lines.Length; i++)
        {
            var where = $"{FileName} line {i + 1}";
            if (lines[i].Length == 0)
            {
                manifest.Faults.Add($"{where}: empty line");
                continue;
            }
            if (!cipher.IsEnciphered(lines[i]))
            {
                manifest.Faults.Add($"{where}: not a record: it does not decipher with PackKey and TextCipherIV (a line in the clear, or other keys)");
                continue;
            }
            var fields = cipher.ParseRecord(lines[i])!;
            if (fields.Length < 4)
            {
                manifest.Faults.Add($"{where}: not a record: {fields.Length} fields, not four");
                continue;
            }
            if (SizeFault(fields[3]) is { } sizeFault)
            {
                manifest.Faults.Add($"{where}: {sizeFault}");
                continue;
            }
            if (!IsSafeRelativePath(fields[0]))
            {
                manifest.Faults.Add($"{where}: stored name \"{fields[0]}\" is not a relative path inside the folder");
                continue;
            }
            if (!IsSafeRelativePath(fields[1]))
            {
                // The client keys bundle and sub-pack folders by it; it refuses a manifest with such a name.
                manifest.Faults.Add($"{where}: logical name \"{fields[1]}\" is not a relative path inside the folder");
                continue;
            }
            // Later code keys the records by either name: a repeated name is reported and only its first record kept.
            var sameStored = storedAt.TryGetValue(fields[0], out var storedLine);
            var sameLogical = logicalAt.TryGetValue(fields[1], out var logicalLine);
            if (sameStored && sameLogical && storedLine == logicalLine)
                manifest.Faults.Add($"{where}: repeats the record of line {storedLine} (\"{fields[1]}\")");
            else if (sameStored)
                manifest.Faults.Add($"{where}: stored name \"{fields[0]}\" occurs twice (first at line {storedLine})");
            else if (sameLogical)
                manifest.Faults.Add($"{where}: logical name \"{fields[1]}\" occurs twice (first at line {logicalLine})");
            if (sameStored || sameLogical) continue;
            storedAt[fields[0]] = logicalAt[fields[1]] = i + 1;
            manifest.Records.Add(new ManifestRecord(fields[0], fields[1], fields[2], long.Parse(fields[3], CultureInfo.InvariantCulture)) { Extra = fields[4..] });
        }
        return manifest;
    }

    /// <summary>The largest size the client takes: it reads the size field as a 32-bit integer.</summary>
    public const long ClientSizeLimit = int.MaxValue;

    /// <summary>Why a size field is refused, or null when the client reads it as the size.</summary>
    private static string? SizeFault(string field)
    {
        if (field.Length == 0 || !field.All(char.IsAsciiDigit)) return $"size \"{field}\" is not a non-negative integer";
        if (!long.TryParse(field, NumberStyles.None, CultureInfo.InvariantCulture, out var size) || size > ClientSizeLimit)
            return $"size {field} is above the client's limit of {ClientSizeLimit} bytes";
        return null;
    }

    /// <summary>Writes the records, one enciphered line each, no empty line and no final line end.</summary>
    public static void Write(string path, IEnumerable<ManifestRecord> records, DeploymentKeys settings) =>
        Write(path, records, new PackCipher(settings));

    internal static void Write(string path, IEnumerable<ManifestRecord> records, PackCipher cipher) =>
        File.WriteAllBytes(path, Bytes(records, cipher));

    /// <summary>The bytes of the manifest file of these records (UTF-8, no byte order mark).</summary>
    internal static byte[] Bytes(IEnumerable<ManifestRecord> records, PackCipher cipher)
    {
        var texts = records.Select(r =>
        {
            foreach (var field in new[] { r.StoredName, r.LogicalName, r.Checksum }.Concat(r.Extra))
                if (field.Contains('|') || field.Contains('\n') || field.Contains('\r'))
                    throw new PackException($"manifest field \"{field}\" contains '|' or a line end");
            return r.ToLine();
        }).ToList();
        return new UTF8Encoding(false).GetBytes(string.Join('\n', cipher.EncryptLines(texts)));
    }

    /// <summary>Whether a stored name stays inside the folder it is resolved against ("a/b.x", never "../x", "/x" or "C:\x").</summary>
    public static bool IsSafeRelativePath(string name) => VOKRA.StoredNameRule.IsSafe(name);
}
