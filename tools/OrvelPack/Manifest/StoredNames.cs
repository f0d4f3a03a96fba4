namespace OrvelPack;

/// <summary>Stored names carry the content hash so that two publications can share one folder.</summary>
public static class StoredNames
{
    /// <summary>"UISpine/ui/login.orvel3d" with checksum "1a2b3c4d…" becomes "UISpine/ui/login.1a2b3c4d.orvel3d".</summary>
    public static string Make(string logicalName, string checksum)
    {
        var tag = checksum[..Math.Min(8, checksum.Length)];
        var slash = logicalName.LastIndexOf('/');
        var dot = logicalName.LastIndexOf('.');
        return dot > slash + 1
            ? string.Concat(logicalName.AsSpan(0, dot), ".", tag, logicalName.AsSpan(dot))
            : logicalName + "." + tag;
    }
}
