/*
 * Checks the folder paths that the utilities and the resource loader build from the engine's
 * platform settings. One theory sets the settings by hand and compares four paths for each
 * platform; the other test reads paths from an untouched framework and checks only their shape.
 */
using Orvel;
using VOKRA;

namespace Vokra.Tests.core;

public class StorageTests
{
    // The package folder is one folder: every package read follows the engine's PackageFolder, set or derived.
    [Theory]
    [InlineData(RuntimePlatform.Android, "/data/user/0/app/files/tallowmere/1.2.0/", "/pkg/", "/pkg", "/data/user/0/app/files", true)]
    [InlineData(RuntimePlatform.IPhone, "/data/user/0/app/files/tallowmere/1.2.0/", "/pkg/", "/pkg", "/data/user/0/app/files", true)]
    [InlineData(RuntimePlatform.WindowsEditor, "/home/u/slot/tallowmere/1.2.0/", "/pkg/", "/pkg", "/data/app/base.apk/..", true)]
    [InlineData(RuntimePlatform.DesktopPlayer, "/home/u/slot/tallowmere/1.2.0/", "/pkg/", "/pkg", ".", true)]
    [InlineData(RuntimePlatform.Android, "/data/user/0/app/files/tallowmere/1.2.0/", "jar:file:///data/app/base.apk!/assets/", "jar:file:///data/app/base.apk!/assets", "/data/user/0/app/files", false)]
    [InlineData(RuntimePlatform.IPhone, "/data/user/0/app/files/tallowmere/1.2.0/", "/data/app/base.apk/Raw/", "/data/app/base.apk/Raw", "/data/user/0/app/files", false)]
    [InlineData(RuntimePlatform.DesktopPlayer, "/home/u/slot/tallowmere/1.2.0/", "/data/app/base.apk/StreamingAssets/", "/data/app/base.apk/StreamingAssets", ".", false)]
    public void LocationsPerPlatform(RuntimePlatform kind, string dataPath, string content, string streaming, string persistent, bool setPackage)
    {
        using var f = new Framework();
        f.Engine.Platform.Kind = kind;
        f.Engine.Platform.Version = "1.2.0";
        f.Engine.Platform.PersistentFolder = "/data/user/0/app/files";
        f.Engine.Platform.InstallDataFolder = "/data/app/base.apk";
        f.Engine.Platform.DataRoot = "/home/u/slot/";
        if (setPackage) f.Engine.Platform.PackageFolder = "/pkg";

        // The mobile rows start from PersistentFolder and the desktop rows from DataRoot; both
        // then add "tallowmere/", the version and a closing slash.
        Assert.Equal(dataPath, Util.DataPath);
        Assert.Equal(content, Util.AppContentPath());
        // The streaming path is the same folder as the content path, without the closing slash.
        Assert.Equal(streaming, Utils.GetStreamingAssetPath());
        Assert.Equal(persistent, CoreEntry.gResLoader.getPersistentDataPath());
    }

    [Fact]
    public void DefaultsNeedNoSetUp()
    {
        using var f = new Framework();
        // Callers can append a relative name directly, since the path already ends in a slash.
        Assert.EndsWith("/", Util.DataPath);
        Assert.Contains("/tallowmere/", Util.DataPath);
        Assert.EndsWith("/StreamingAssets/", Util.AppContentPath());
        Assert.DoesNotContain('\\', Util.DataPath);
    }
}
