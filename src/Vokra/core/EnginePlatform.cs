namespace VOKRA;

/// <summary>
/// The platform facts the framework reads (folders, version, platform kind), in one place so that the
/// engine's platform facade plugs in here alone. Tests set the values and call <see cref="Reset"/>.
/// Folders are returned with '/' separators and without a trailing '/'.
/// </summary>
internal static class EnginePlatform
{
    private static string? s_packageFolder;
    private static string? s_persistentFolder;
    private static string? s_dataRoot;
    private static string? s_installDataFolder;
    private static string? s_appVersion;
    private static string? s_identifier;
    private static PlatformKind? s_kind;
    private static bool? s_isPlaying;

    /// <summary>The read-only folder of raw files shipped with the application.</summary>
    internal static string PackageFolder
    {
        get => s_packageFolder ?? Slashes(Path.Combine(AppContext.BaseDirectory, "StreamingAssets"));
        set => s_packageFolder = value is null ? null : Slashes(value);
    }

    /// <summary>The per-application writable folder.</summary>
    internal static string PersistentFolder
    {
        get => s_persistentFolder ?? DefaultUserFolder();
        set => s_persistentFolder = value is null ? null : Slashes(value);
    }

    /// <summary>The data root that stands in for the working directory of the storage rules.</summary>
    internal static string DataRoot
    {
        get => s_dataRoot ?? DefaultUserFolder();
        set => s_dataRoot = value is null ? null : Slashes(value);
    }

    /// <summary>The engine's application data folder (the install folder).</summary>
    internal static string InstallDataFolder
    {
        get => s_installDataFolder ?? Slashes(AppContext.BaseDirectory);
        set => s_installDataFolder = value is null ? null : Slashes(value);
    }

    /// <summary>The application version of the installed package.</summary>
    internal static string AppVersion
    {
        get => s_appVersion ?? DefaultVersion();
        set => s_appVersion = value;
    }

    /// <summary>The application identifier (package name).</summary>
    internal static string Identifier
    {
        get => s_identifier ?? "com.vokra.slot";
        set => s_identifier = value;
    }

    internal static PlatformKind Kind
    {
        get => s_kind ?? PlatformKind.Desktop;
        set => s_kind = value;
    }

    /// <summary>False only when the framework is merely open in an editor, not running.</summary>
    internal static bool IsPlaying
    {
        get => s_isPlaying ?? true;
        set => s_isPlaying = value;
    }

    /// <summary>Reads a file inside the application package (a "jar:" location); null until the engine offers it.</summary>
    internal static Func<string, byte[]?>? PackageFileReader { get; set; }

    internal static byte[]? ReadPackageFile(string path) => PackageFileReader?.Invoke(path);

    /// <summary>Global shader keywords switched off through <see cref="DisableShaderKeyword"/> (until the engine offers them).</summary>
    internal static readonly HashSet<string> DisabledShaderKeywords = new(StringComparer.Ordinal);

    internal static void DisableShaderKeyword(string keyword)
    {
        lock (DisabledShaderKeywords) DisabledShaderKeywords.Add(keyword);
    }

    /// <summary>The screen orientation rule last set: automatic rotation with the allowed orientations.</summary>
    internal static (bool LandscapeLeft, bool LandscapeRight, bool Portrait, bool PortraitUpsideDown)? AutoRotation { get; set; }

    internal static bool IsMobile => Kind is PlatformKind.Android or PlatformKind.IPhone;
    internal static bool IsWindowsEditor => Kind == PlatformKind.WindowsEditor;

    internal static void Reset()
    {
        s_packageFolder = s_persistentFolder = s_dataRoot = s_installDataFolder = s_appVersion = s_identifier = null;
        s_kind = null;
        s_isPlaying = null;
        PackageFileReader = null;
        AutoRotation = null;
        lock (DisabledShaderKeywords) DisabledShaderKeywords.Clear();
    }

    private static string Slashes(string path)
    {
        var p = path.Replace('\\', '/');
        return p.Length > 1 && p.EndsWith('/') ? p.TrimEnd('/') : p;
    }

    private static string DefaultUserFolder()
    {
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        if (string.IsNullOrEmpty(root)) root = Path.GetTempPath();
        return Slashes(Path.Combine(root, "Vokra"));
    }

    private static string DefaultVersion()
    {
        var v = (System.Reflection.Assembly.GetEntryAssembly() ?? typeof(EnginePlatform).Assembly).GetName().Version;
        return v is null ? "1.0.0" : $"{v.Major}.{v.Minor}.{Math.Max(0, v.Build)}";
    }
}
