using System.Diagnostics;
using System.Reflection;

namespace Orvel;

/// <summary>
/// Application facts of one engine. Every value can be overridden by a launcher or a test; folder values left unset
/// are derived from <see cref="Kind"/> and <see cref="DataRoot"/>. Read them through <see cref="Platform"/>.
/// </summary>
public sealed class PlatformState
{
    private static readonly string[] s_openableSchemes = { "http", "https", "mailto" };

    private readonly Engine m_engine;
    private string? m_dataRoot;
    private string? m_installDataFolder;
    private string? m_packageFolder;
    private string? m_persistentFolder;

    internal PlatformState(Engine engine)
    {
        m_engine = engine;
        var entry = Assembly.GetEntryAssembly();
        ProductName = entry?.GetName().Name ?? "Orvel";
        Version = VersionOf(entry);
        Identifier = "local." + ProductName;
        SystemMemorySize = (int)Math.Min(int.MaxValue, GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));
    }

    /// <summary>Application version string of the installed package.</summary>
    public string Version { get; set; }

    /// <summary>Application identifier (package name).</summary>
    public string Identifier { get; set; }

    public string ProductName { get; set; }

    public RuntimePlatform Kind { get; set; } = RuntimePlatform.DesktopPlayer;

    public bool IsMobile => Kind is RuntimePlatform.Android or RuntimePlatform.IPhone;
    public bool IsEditor => Kind == RuntimePlatform.WindowsEditor;

    /// <summary>True while the application runs (as opposed to merely being open in an editor).</summary>
    public bool IsPlaying { get; set; } = true;

    /// <summary>
    /// Root of the application's writable data on desktop; the framework uses it where a desktop program would use its
    /// working directory. Defaults to a per-user data folder. The process's working directory is never changed.
    /// </summary>
    public string DataRoot
    {
        get => m_dataRoot ?? DefaultDataRoot();
        set => m_dataRoot = Normalize(value);
    }

    /// <summary>The application's install data folder: the program's folder on desktop, the package archive on Android.</summary>
    public string InstallDataFolder
    {
        get => m_installDataFolder ?? Normalize(AppContext.BaseDirectory);
        set => m_installDataFolder = Normalize(value);
    }

    /// <summary>
    /// The read-only folder of raw package files, without a trailing "/". On Android it is an archive address
    /// "jar:file://&lt;archive&gt;!/assets" that the web reader accepts.
    /// </summary>
    public string PackageFolder
    {
        get => m_packageFolder ?? Kind switch
        {
            RuntimePlatform.Android => "jar:file://" + InstallDataFolder + "!/assets",
            RuntimePlatform.IPhone => InstallDataFolder + "/Raw",
            _ => InstallDataFolder + "/StreamingAssets",
        };
        set => m_packageFolder = value.Contains("://", StringComparison.Ordinal) ? value.TrimEnd('/') : Normalize(value);
    }

    /// <summary>The per-application writable folder; defaults to a folder under <see cref="DataRoot"/>.</summary>
    public string PersistentFolder
    {
        get => m_persistentFolder ?? DataRoot + "/persistent";
        set => m_persistentFolder = Normalize(value);
    }

    /// <summary>System memory in megabytes.</summary>
    public int SystemMemorySize { get; set; }

    /// <summary>Name of the graphics device; the backend sets it.</summary>
    public string GpuName { get; set; } = "Headless";

    /// <summary>The last address handed to the system opener by <see cref="OpenUrl"/>.</summary>
    public string? LastOpenedUrl { get; private set; }

    /// <summary>Hands an address to the system; defaults to the operating system's opener. Tests may replace it.</summary>
    public Action<string> UrlOpener { get; set; } = SystemOpen;

    /// <summary>
    /// Opens a web or mail address with the system. Only http, https and mailto addresses are opened; anything else
    /// (a file, a program) is refused with an error line, since the address may come from outside.
    /// </summary>
    public bool OpenUrl(string? url)
    {
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri)
            || Array.IndexOf(s_openableSchemes, uri.Scheme) < 0)
        {
            EngineLog.Error($"OpenUrl refused '{url}': only http, https and mailto addresses are opened.");
            return false;
        }
        LastOpenedUrl = uri.OriginalString;
        try
        {
            UrlOpener(uri.OriginalString);
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            EngineLog.Warning($"OpenUrl could not open '{uri.OriginalString}': {e.Message}");
            return false;
        }
    }

    /// <summary>Asks the loop that drives the engine to stop.</summary>
    public void Quit() => m_engine.QuitRequested = true;

    private static void SystemOpen(string url)
    {
        // The address goes as one argument to the opener, never through a command line interpreter.
        ProcessStartInfo psi;
        if (OperatingSystem.IsWindows()) psi = new ProcessStartInfo(url) { UseShellExecute = true };
        else
        {
            psi = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            psi.ArgumentList.Add(url);
        }
        using var _ = Process.Start(psi);
    }

    private string DefaultDataRoot()
    {
        var baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(baseDir)) baseDir = Path.Combine(Path.GetTempPath(), "orvel-data");
        return Normalize(Path.Combine(baseDir, ProductName));
    }

    private static string VersionOf(Assembly? a)
    {
        var info = a?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrEmpty(info))
        {
            int plus = info.IndexOf('+');
            return plus > 0 ? info[..plus] : info;
        }
        var v = a?.GetName().Version;
        return v is null ? "1.0.0" : $"{v.Major}.{v.Minor}.{Math.Max(0, v.Build)}";
    }

    private static string Normalize(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var p = path.Replace('\\', '/');
        return p.Length > 1 ? p.TrimEnd('/') : p;
    }
}
