namespace VOKRA;

/// <summary>
/// Where the file lookup finds the update controller's manifest index and sub-pack names, and the load module's
/// manifest query. Each owner sets its accessor when it is created; until then the accessor yields nothing and
/// the lookup skips that step.
/// </summary>
public static class FileLookupSources
{
    /// <summary>The manifest index (logical name → record); null before the update controller exists.</summary>
    public static Func<IReadOnlyDictionary<string, string[]>?>? FileTable { get; set; }

    /// <summary>The update controller's sub-pack names; null before it exists or while it has none.</summary>
    public static Func<string[]?>? SubPackNames { get; set; }

    /// <summary>Whether a loaded manifest lists a bundle (name, log an error when not); null before the load module exists.</summary>
    public static Func<string, bool, bool>? ManifestHasBundleInfo { get; set; }

    internal static IReadOnlyDictionary<string, string[]>? CurrentFileTable => FileTable?.Invoke();
    internal static string[]? CurrentSubPackNames => SubPackNames?.Invoke();

    public static void Reset()
    {
        FileTable = null;
        SubPackNames = null;
        ManifestHasBundleInfo = null;
    }
}
