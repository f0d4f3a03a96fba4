/*
 * Forwards to the PlatformState of the current engine, looked up at each access, so overrides made
 * on that state show at the next read.
 */
namespace Orvel;

/// <summary>Application facts of the running engine (see <see cref="PlatformState"/>).</summary>
public static class Platform
{
    private static PlatformState S => Engine.Current.Platform;

    public static string Version => S.Version;
    public static string Identifier => S.Identifier;
    public static string ProductName => S.ProductName;
    public static RuntimePlatform Kind => S.Kind;
    public static bool IsMobile => S.IsMobile;
    public static bool IsEditor => S.IsEditor;
    public static bool IsPlaying => S.IsPlaying;
    public static string PackageFolder => S.PackageFolder;
    public static string InstallDataFolder => S.InstallDataFolder;
    public static string PersistentFolder => S.PersistentFolder;
    public static string DataRoot => S.DataRoot;
    public static int SystemMemorySize => S.SystemMemorySize;
    public static string GpuName => S.GpuName;

    /// <summary>
    /// False means either that the address was refused or that the system opener failed; both are
    /// logged.
    /// </summary>
    public static bool OpenUrl(string? url) => S.OpenUrl(url);
    /// <summary>
    /// Only sets a request flag on the engine, so the caller keeps running until the driving loop
    /// acts on it.
    /// </summary>
    public static void Quit() => S.Quit();
}
