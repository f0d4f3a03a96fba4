using VOKRA;

/// <summary>
/// Global helpers: the storage locations, the logging shortcuts and small conversions.
/// </summary>
public static partial class Util
{
    /// <summary>
    /// The writable per-version data folder (downloaded resources, "files.txt", "resversion.ver"); ends with "/".
    /// Phones: the persistent folder; elsewhere (editor, desktop player): the data root.
    /// </summary>
    public static string DataPath
    {
        get
        {
            string tail = AppConst.AppName.ToLowerInvariant() + "/" + EnginePlatform.AppVersion + "/";
            if (EnginePlatform.IsMobile) return EnginePlatform.PersistentFolder + "/" + tail;
            if (AppConst.DebugMode) return EnginePlatform.InstallDataFolder + "/StreamingAssets/";
            return EnginePlatform.DataRoot + "/" + tail;
        }
    }

    /// <summary>
    /// The package folder as an address the web reader accepts; ends with "/". It is the engine's
    /// <see cref="Orvel.PlatformState.PackageFolder"/>, so a launcher that moves the package folder moves every package read.
    /// </summary>
    public static string AppContentPath() => EnginePlatform.PackageFolder + "/";
}
