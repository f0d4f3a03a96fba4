namespace OrvelPack;

/// <summary>
/// Paths with every symbolic link followed, the way the file system follows them when a file is opened: a check of
/// where a path leads has to look at this, not at the text of the path.
/// </summary>
internal static class RealPath
{
    private const int MaxLinks = 40;

    /// <summary>
    /// The absolute path with every link in it (in folders and at the end) replaced by where it leads; parts that do
    /// not exist are kept as written. Null when the links loop or nest deeper than the system would follow.
    /// </summary>
    public static string? Resolve(string path)
    {
        var full = Path.GetFullPath(path);
        var current = Path.GetPathRoot(full)!;
        var pending = new Stack<string>();
        Push(pending, full[current.Length..]);
        var links = 0;
        while (pending.Count > 0)
        {
            var segment = pending.Pop();
            if (segment is "" or ".") continue;
            if (segment == "..")
            {
                current = Path.GetDirectoryName(current) ?? current;
                continue;
            }
            var next = Path.Combine(current, segment);
            var target = LinkTarget(next);
            if (target is null)
            {
                current = next;
                continue;
            }
            if (++links > MaxLinks) return null;
            // A relative target is read from the folder that holds the link.
            if (Path.IsPathRooted(target))
            {
                current = Path.GetPathRoot(target)!;
                target = target[current.Length..];
            }
            Push(pending, target);
        }
        return current;
    }

    /// <summary>Whether a resolved path lies strictly inside a resolved folder (null, from a link loop, never does).</summary>
    public static bool IsInside(string? realPath, string realFolder) =>
        realPath is not null &&
        realPath.StartsWith(Path.TrimEndingDirectorySeparator(realFolder) + Path.DirectorySeparatorChar, StringComparison.Ordinal);

    /// <summary>
    /// The steps to the entry at <paramref name="relative"/> (a path under the resolved folder <paramref name="realFolder"/>,
    /// without "." or ".." segments): each folder on the way, then the entry, when no part of it is a link, so the joined
    /// path is its real path. Empty when a part is missing (nothing below exists); null when a part is a link (or cannot
    /// be looked at) and the path has to be resolved.
    /// </summary>
    public static FileInfo[]? StepsWithoutLinks(string realFolder, ReadOnlySpan<char> relative)
    {
        var steps = new FileInfo[relative.Count(Path.DirectorySeparatorChar) + (Path.DirectorySeparatorChar == Path.AltDirectorySeparatorChar ? 0 : relative.Count(Path.AltDirectorySeparatorChar)) + 1];
        var end = 0;
        for (var i = 0; ; i++)
        {
            var next = relative[end..].IndexOfAny(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar);
            var last = next < 0;
            end = last ? relative.Length : end + next;
            try
            {
                var info = new FileInfo(Path.Join(realFolder.AsSpan(), [Path.DirectorySeparatorChar], relative[..end]));
                var attributes = info.Attributes;
                if ((int)attributes == -1) return []; // missing
                if ((attributes & FileAttributes.ReparsePoint) != 0) return null;
                steps[i] = info;
                if (last) return steps;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
            end++;
        }
    }

    private static string? LinkTarget(string path)
    {
        try
        {
            return new FileInfo(path).LinkTarget;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null; // not a link we may read: opening it fails the same way
        }
    }

    private static void Push(Stack<string> pending, string relative)
    {
        var segments = relative.Split([Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar]);
        for (var i = segments.Length - 1; i >= 0; i--) pending.Push(segments[i]);
    }
}
