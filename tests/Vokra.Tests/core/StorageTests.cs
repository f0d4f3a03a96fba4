using VOKRA;

namespace Vokra.Tests.core;

public class StorageTests
{
    [Theory]
    [InlineData(PlatformKind.Android, "/data/user/0/app/files/tallowmere/1.2.0/", "jar:file:///data/app/base.apk!/assets/", "/pkg", "/data/user/0/app/files")]
    [InlineData(PlatformKind.IPhone, "/data/user/0/app/files/tallowmere/1.2.0/", "/data/app/base.apk/Raw/", "/data/app/base.apk/Raw", "/data/user/0/app/files")]
    [InlineData(PlatformKind.WindowsEditor, "/home/u/slot/tallowmere/1.2.0/", "/data/app/base.apk/StreamingAssets/", "/pkg", "/data/app/base.apk/..")]
    [InlineData(PlatformKind.MacEditor, "/data/app/tallowmere/1.2.0/", "/data/app/base.apk/StreamingAssets/", "/pkg", ".")]
    [InlineData(PlatformKind.Desktop, "/home/u/slot/tallowmere/1.2.0/", "/data/app/base.apk/StreamingAssets/", "/pkg", ".")]
    public void LocationsPerPlatform(PlatformKind kind, string dataPath, string content, string streaming, string persistent)
    {
        using var f = new Framework();
        EnginePlatform.Kind = kind;
        EnginePlatform.AppVersion = "1.2.0";
        EnginePlatform.PersistentFolder = "/data/user/0/app/files";
        EnginePlatform.InstallDataFolder = "/data/app/base.apk";
        EnginePlatform.DataRoot = "/home/u/slot/";
        EnginePlatform.PackageFolder = "/pkg";

        Assert.Equal(dataPath, Util.DataPath);
        Assert.Equal(content, Util.AppContentPath());
        Assert.Equal(streaming, Utils.GetStreamingAssetPath());
        Assert.Equal(persistent, CoreEntry.gResLoader.getPersistentDataPath());
    }

    [Fact]
    public void DefaultsNeedNoSetUp()
    {
        using var f = new Framework();
        Assert.EndsWith("/", Util.DataPath);
        Assert.Contains("/tallowmere/", Util.DataPath);
        Assert.EndsWith("/StreamingAssets/", Util.AppContentPath());
        Assert.DoesNotContain('\\', Util.DataPath);
    }
}
