/*
 * Turns the lines of "files.txt" into ManifestRecord objects and back, with a PackCipher
 * converting each line. The public Read and Write build that cipher from the deployment keys and
 * pass it to the internal overloads, which do the work. Read puts an unreadable file and rejected
 * lines into Faults, so a caller has to check Faults before relying on Records. Write instead
 * throws a PackException when a field would break the line format.
 */
using System.Globalization;
using System.Text;

namespace OrvelPack;

/// <summary>Reading and writing the resource manifest "files.txt": one enciphered record per line.</summary>
public sealed class Manifest
{
    public const string FileName = "files.txt";

    /// <summary>Records in file order.</summary>
    public List<ManifestRecord> Records { get; } = new();

    /// <summary>Format faults met while reading, one line each ("files.txt line 3: ...").</summary>
    public List<string> Faults { get; } = new();

    /// <summary>Reads a manifest; broken lines are reported in <see cref="Faults"/> and skipped.</summary>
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
        // Names are compared ordinally, so "A.x" and "a.x" count as two names.
        var stored = new HashSet<string>(StringComparer.Ordinal);
        var logical = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < lines.Length; i++)
        {
            var where = $"{FileName} line {i + 1}";
            if (lines[i].Length == 0)
            {
                manifest.Faults.Add($"{where}: empty line");
                continue;
            }
            var fields = cipher.ParseRecord(lines[i])!;
            if (fields.Length < 4)
            {
                manifest.Faults.Add($"{where}: not a record (wrong key, or fewer than four fields)");
                continue;
            }
            // NumberStyles.None takes digits only, so "-1", "+5" and " 5" fail to parse;
            // 2147483648 parses as a long but is refused by the upper bound.
            if (!long.TryParse(fields[3], NumberStyles.None, CultureInfo.InvariantCulture, out var size) || size > int.MaxValue)
            {
                manifest.Faults.Add($"{where}: size \"{fields[3]}\" is not a non-negative integer");
                continue;
            }
            if (!IsSafeRelativePath(fields[0]))
            {
                manifest.Faults.Add($"{where}: stored name \"{fields[0]}\" is not a relative path inside the folder");
                continue;
            }
            // A repeated name adds a fault but does not skip the line: the record still goes into
            // Records, which can therefore hold the same name twice.
            if (!stored.Add(fields[0])) manifest.Faults.Add($"{where}: stored name \"{fields[0]}\" occurs twice");
            if (!logical.Add(fields[1])) manifest.Faults.Add($"{where}: logical name \"{fields[1]}\" occurs twice");
            manifest.Records.Add(new ManifestRecord(fields[0], fields[1], fields[2], size) { Extra = fields[4..] });
        }
        return manifest;
    }

    /// <summary>Writes the records, one enciphered line each, no empty line and no final line end.</summary>
    public static void Write(string path, IEnumerable<ManifestRecord> records, DeploymentKeys settings) =>
        Write(path, records, new PackCipher(settings));

    internal static void Write(string path, IEnumerable<ManifestRecord> records, PackCipher cipher)
    {
        var lines = records.Select(r =>
        {
            // '|' parts the fields and a line end parts the records, so a checksum "a|b" would
            // read back as two fields and push the size out of fourth place.
            foreach (var field in new[] { r.StoredName, r.LogicalName, r.Checksum }.Concat(r.Extra))
                if (field.Contains('|') || field.Contains('\n') || field.Contains('\r'))
                    throw new PackException($"manifest field \"{field}\" contains '|' or a line end");
            return cipher.EncryptLine(r.ToLine());
        });
        // Join runs the lazy Select before the file is opened, so a refused field leaves an
        // existing manifest untouched.
        File.WriteAllText(path, string.Join('\n', lines), new UTF8Encoding(false));
    }

    /// <summary>Whether a stored name stays inside the folder it is resolved against ("a/b.x", never "../x", "/x" or "C:\x").</summary>
    public static bool IsSafeRelativePath(string name)
    {
        if (name.Length == 0 || name.Contains('\\') || name.Contains(':') || name.StartsWith('/') || name.Contains('\0'))
            return false;
        // Splitting exposes empty segments, as in "a//b" or "a/"; dots within a longer segment, as
        // in "a..b", pass.
        foreach (var segment in name.Split('/'))
            if (segment.Length == 0 || segment == "." || segment == "..")
                return false;
        return true;
    }
}
