using VOKRA;

/// <summary>
/// Global helpers: the storage locations, the logging shortcuts and small conversions.
/// </summary>
public static partial class Util
{
    /// <summary>
    /// The writable per-version data folder (downloaded resources, "files.txt", "resversion.ver"); ends with "/".
    /// Phones: persistent folder; macOS editor: beside the install data folder; elsewhere: the data root.
    /// </summary>
    public static string DataPath
    {
        get
        {
            string tail = AppConst.AppName.ToLowerInvariant() + "/" + EnginePlatform.AppVersion + "/";
            if (EnginePlatform.IsMobile) return EnginePlatform.PersistentFolder + "/" + tail;
            if (AppConst.DebugMode) return EnginePlatform.InstallDataFolder + "/StreamingAssets/";
            if (EnginePlatform.Kind == PlatformKind.MacEditor)
            {
                var install = EnginePlatform.InstallDataFolder;
                return install.Substring(0, install.LastIndexOf('/') + 1) + tail;
            }
            return EnginePlatform.DataRoot + "/" + tail;
        }
    }

    /// <summary>The package folder as an address the web reader accepts; ends with "/".</summary>
    public static string AppContentPath() => EnginePlatform.Kind switch
    {
        PlatformKind.Android => "jar:file://" + EnginePlatform.InstallDataFolder + "!/assets/",
        PlatformKind.IPhone => EnginePlatform.InstallDataFolder + "/Raw/",
        _ => EnginePlatform.InstallDataFolder + "/StreamingAssets/",
    };
}
