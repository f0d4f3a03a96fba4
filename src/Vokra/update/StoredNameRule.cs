namespace VOKRA;

/// <summary>
/// The one rule for names that come from a manifest and become paths or address segments: a relative path of
/// '/'-separated segments, none empty, "." or "..", with no backslash, colon or NUL and not starting with '/'.
/// The client and the content pipeline both use it.
/// </summary>
public static class StoredNameRule
{
    /// <summary>Whether <paramref name="name"/> is a relative path that stays inside whatever folder it is joined to.</summary>
    public static bool IsSafe(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.StartsWith('/')) return false;
        foreach (var c in name)
            if (c is '\\' or ':' or '\0' || char.IsControl(c)) return false;
        foreach (var segment in name.Split('/'))
            if (segment.Length == 0 || segment == "." || segment == "..")
                return false;
        return true;
    }

    /// <summary>
    /// <paramref name="folder"/> joined with a safe <paramref name="name"/>, checked once more as a full path to stay
    /// under the folder; null when the name is unsafe or the path leaves the folder.
    /// </summary>
    public static string? PathUnder(string folder, string name)
    {
        if (!IsSafe(name)) return null;
        try
        {
            var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
            var full = Path.GetFullPath(Path.Combine(root, name));
            return full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return null;
        }
    }

    /// <summary>The name as an address path: each segment percent-encoded, the separators kept.</summary>
    public static string UrlPath(string name) => string.Join('/', name.Split('/').Select(Uri.EscapeDataString));
}
