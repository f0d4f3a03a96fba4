using System.Globalization;

namespace OrvelPack;

/// <summary>One record of "files.txt": stored name, logical name, checksum, size, and any further fields carried along.</summary>
public sealed record ManifestRecord(string StoredName, string LogicalName, string Checksum, long Size)
{
    /// <summary>Fields after the fourth, kept as read.</summary>
    public IReadOnlyList<string> Extra { get; init; } = [];

    /// <summary>The deciphered text of the record.</summary>
    public string ToLine()
    {
        var line = string.Join('|', StoredName, LogicalName, Checksum, Size.ToString(CultureInfo.InvariantCulture));
        return Extra.Count == 0 ? line : line + "|" + string.Join('|', Extra);
    }
}
