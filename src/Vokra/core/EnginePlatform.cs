using Orvel;

namespace VOKRA;

/// <summary>
/// The platform facts the framework reads, in one place: the running engine's platform state, or plain defaults
/// when no engine runs. Folders use '/' and have no trailing '/'.
/// </summary>
internal static class EnginePlatform
{
    private static PlatformState? State => Engine.CurrentOrNull?.Platform;

    /// <summary>The read-only folder of raw files shipped with the application.</summary>
    internal static string PackageFolder => State?.PackageFolder ?? InstallDataFolder + "/StreamingAssets";

    /// <summary>The per-application writable folder.</summary>
    internal static string PersistentFolder => State?.PersistentFolder ?? DataRoot + "/persistent";

    /// <summary>The data root that stands in for the working directory of the storage rules.</summary>
    internal static string DataRoot => State?.DataRoot ?? Slashes(Path.Combine(Path.GetTempPath(), "vokra-data"));

    /// <summary>The engine's application data folder (the install folder).</summary>
    internal static string InstallDataFolder => State?.InstallDataFolder ?? Slashes(AppContext.BaseDirectory);

    internal static string AppVersion => State?.Version ?? "1.0.0";

    internal static string Identifier => State?.Identifier ?? "local.vokra";

    internal static RuntimePlatform Kind => State?.Kind ?? RuntimePlatform.DesktopPlayer;

    /// <summary>False only when the framework is merely open in an editor, not running.</summary>
    internal static bool IsPlaying => State?.IsPlaying ?? true;

    internal static bool IsMobile => Kind is RuntimePlatform.Android or RuntimePlatform.IPhone;
    internal static bool IsWindowsEditor => Kind == RuntimePlatform.WindowsEditor;

    /// <summary>Reads a package location (a plain path or a "jar:" archive address) synchronously; null when it fails.</summary>
    internal static byte[]? ReadBlocking(string address)
    {
        if (Engine.CurrentOrNull is null) return null;
        var op = WebReader.Get(address);
        op.Wait();
        return op.Error is null ? op.Bytes : null;
    }

    private static string Slashes(string path)
    {
        var p = path.Replace('\\', '/');
        return p.Length > 1 ? p.TrimEnd('/') : p;
    }
}
