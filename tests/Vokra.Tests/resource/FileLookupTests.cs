/*
 * Checks how a logical bundle name becomes a file path, and the helpers around that: sub-pack
 * availability, path rewriting and plain file reads. Setup supplies a framework whose data and
 * package roots are separate temporary folders, and hooks the lookup's sources to fields the tests
 * can change. A test then adds table rows, sub-pack names or files step by step and looks at how
 * the answer moves. The order of those steps matters, as later assertions build on the files and
 * settings left by earlier ones.
 */
using Orvel;
using VOKRA;

namespace Vokra.Tests.resource;

public class FileLookupTests
{
    /// <summary>
    /// Owns the framework, the deployment and both temporary folders for one test, and must be
    /// disposed so that the next test starts from its own.
    /// </summary>
    private sealed class Setup : IDisposable
    {
        public readonly TestDeployment Dep = new();
        public readonly Framework F = new();
        private readonly TempFolder m_data = new("data");
        private readonly TempFolder m_install = new("install");
        /// <summary>
        /// Keyed by bundle folder and bundle name, with the sub-pack's name in front for a sub-pack
        /// copy. The first element of a row is the stored file name that ends up in the path.
        /// </summary>
        public readonly Dictionary<string, string[]> Table = new();
        public string[]? SubPacks;
        public string Data => Util.DataPath;
        public string Package => Util.AppContentPath();

        public Setup()
        {
            F.Engine.Platform.DataRoot = m_data;
            F.Engine.Platform.InstallDataFolder = m_install;
            F.Engine.Platform.PackageFolder = F.Engine.Platform.InstallDataFolder + "/StreamingAssets";
            // Both hooks read the fields at call time, so a test can add rows or assign SubPacks
            // after construction and the next search sees it.
            FileLookupSources.FileTable = () => Table;
            FileLookupSources.SubPackNames = () => SubPacks;
        }

        public void Touch(string path)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, "x");
        }

        public void Dispose()
        {
            // The framework goes first, while the folders its platform settings point at still
            // exist.
            F.Dispose();
            Dep.Dispose();
            m_data.Dispose();
            m_install.Dispose();
        }
    }

    [Fact]
    public void SearchOrderIsDataFolderThenSubPackThenPackage()
    {
        using var s = new Setup();
        const string bundle = "ui/prefabs/loginpanel.orvel3d";
        s.Table["UISpine/" + bundle] = ["ab12.orvel3d", "UISpine/" + bundle, "c", "1"];
        s.Table["pack2/UISpine/" + bundle] = ["sub9.orvel3d", "pack2/UISpine/" + bundle, "c", "1"];

        // Nothing downloaded and no sub-packs: the package copy, under the stored name.
        Assert.Equal(s.Package + "Asset/ab12.orvel3d", FileHelper.SearchFilePath("UISpine", bundle));

        // A sub-pack shipped in the package (named in SubPackArr) is used when the data folder has no main copy.
        s.SubPacks = ["pack1", "pack2"];
        var subTail = "AssetRes/" + CommonTools.SubPackFolder("pack2") + "/Asset/sub9.orvel3d";
        Assert.Equal(s.Package + subTail, FileHelper.SearchFilePath("UISpine", bundle));

        // A downloaded sub-pack copy wins over the shipped one.
        s.Touch(s.Data + subTail);
        Assert.Equal(s.Data + subTail, FileHelper.SearchFilePath("UISpine", bundle));

        // A downloaded main copy wins over everything.
        s.Touch(s.Data + "Asset/ab12.orvel3d");
        // The package copy is created as well, to show that the data folder wins by order and not
        // because the other file is absent.
        s.Touch(s.Package + "Asset/ab12.orvel3d");
        Assert.Equal(s.Data + "Asset/ab12.orvel3d", FileHelper.SearchFilePath("UISpine", bundle));
    }

    [Fact]
    public void UnlistedBundlesLiveUnderTheirBundleFolder()
    {
        using var s = new Setup();
        // Without a table row the bundle keeps its own name and sits directly under its bundle
        // folder, with no Asset part in the path.
        Assert.Equal(s.Package + "SceneSpine/data.orvel3d", FileHelper.SearchFilePath("SceneSpine", "data.orvel3d"));
        s.Touch(s.Data + "SceneSpine/data.orvel3d");
        Assert.Equal(s.Data + "SceneSpine/data.orvel3d", FileHelper.SearchFilePath("SceneSpine", "data.orvel3d"));
    }

    [Fact]
    public void ManifestQueryIsSkippedUntilTheLoadModuleExists()
    {
        using var s = new Setup();
        // No manifest query is set yet, so even an unknown name gets a path. Once one is set, a
        // name it rejects yields an empty string and a warning, while "known.orvel3d" still gets a
        // path although no such file exists.
        Assert.NotEqual("", FileHelper.SearchFilePath("UISpine", "x.orvel3d"));
        FileLookupSources.ManifestHasBundleInfo = (name, log) => name == "known.orvel3d";
        Assert.Equal("", FileHelper.SearchFilePath("UISpine", "x.orvel3d"));
        Assert.Contains("<color=#00FFFF>SearchFilePath: null</color>", s.F.Lines(LogKind.Warning));
        Assert.NotEqual("", FileHelper.SearchFilePath("UISpine", "known.orvel3d"));
    }

    [Fact]
    public void SubPackFileNeedsATableEntryAndAShippedOrDownloadedCopy()
    {
        using var s = new Setup();
        Assert.Equal("", FileHelper.SearchSubFilePath("pack9", "UISpine", "a.orvel3d"));
        s.Table["pack9/UISpine/a.orvel3d"] = ["s.orvel3d", "pack9/UISpine/a.orvel3d", "c", "1"];
        // Unlike the main search there is no fallback to a package path: a row alone is not
        // enough, and the answer stays empty until the file is in the data folder.
        Assert.Equal("", FileHelper.SearchSubFilePath("pack9", "UISpine", "a.orvel3d")); // not shipped, not downloaded
        var tail = "AssetRes/" + CommonTools.SubPackFolder("pack9") + "/Asset/s.orvel3d";
        s.Touch(s.Data + tail);
        Assert.Equal(s.Data + tail, FileHelper.SearchSubFilePath("pack9", "UISpine", "a.orvel3d"));
        // A missing table source counts as having no entry, so the search returns an empty string
        // instead of throwing.
        FileLookupSources.FileTable = null; // before the update controller exists
        Assert.Equal("", FileHelper.SearchSubFilePath("pack1", "UISpine", "a.orvel3d"));
    }

    [Fact]
    public void SubPackAvailability()
    {
        using var s = new Setup();
        Assert.True(CommonTools.CheckSubPack("anything")); // not a configured sub-pack
        s.SubPacks = ["pack1", "pack7"];
        Assert.True(CommonTools.CheckSubConfigPackName("pack7"));
        Assert.False(CommonTools.CheckSubConfigPackName("PACK7"));
        Assert.True(CommonTools.CheckSubPack("pack1"));   // shipped (in SubPackArr)
        Assert.False(CommonTools.CheckSubPack("pack7"));  // neither shipped nor downloaded
        // The folder's existence alone makes the pack available; it is still empty at this point.
        // The name comparison above, by contrast, is exact in case.
        Directory.CreateDirectory(s.Data + "AssetRes/" + CommonTools.SubPackFolder("pack7") + "/Asset");
        Assert.True(CommonTools.CheckSubPack("pack7"));
    }

    [Fact]
    public void PathRewrites()
    {
        using var s = new Setup();
        var streaming = Utils.GetStreamingAssetPath();
        Assert.Equal(streaming + "/Asset/a", FileHelper.GetAPKPath(streaming + "/Asset/a")); // a plain folder here
        s.F.Engine.Platform.Kind = RuntimePlatform.Android;
        s.F.Engine.Platform.InstallDataFolder = "/data/app/base.apk";
        s.F.Engine.Platform.PackageFolder = "jar:file:///data/app/base.apk!/assets";
        Assert.Equal("/data/app/base.apk!/assets/Asset/a", FileHelper.GetAPKPath(Util.AppContentPath() + "Asset/a"));
        Assert.Equal("/data/x", FileHelper.GetAPKPath("/data/x"));
        s.F.Engine.Platform.Kind = RuntimePlatform.DesktopPlayer;
        s.F.Engine.Platform.PackageFolder = s.F.Engine.Platform.InstallDataFolder + "/StreamingAssets";
        // Has to be fetched again, because the install folder was changed above and the package
        // folder now derives from the new one.
        streaming = Utils.GetStreamingAssetPath();
        Assert.Equal(streaming + "/a", FileHelper.GetWWWPath(streaming + "/a"));
        Assert.Equal("file:////data/x", FileHelper.GetWWWPath("/data/x"));
    }

    [Fact]
    public void FileReads()
    {
        using var s = new Setup();
        var file = s.Data + "t.txt";
        s.Touch(file);
        // The second argument selects what is looked for: true a file, false a folder.
        Assert.True(FileHelper.CheckFileExist(file, true));
        Assert.False(FileHelper.CheckFileExist(file, false));
        Assert.True(FileHelper.CheckFileExist(s.Data, false));
        Assert.Equal("x", FileHelper.LoadFile(file));
        Assert.Equal("", FileHelper.LoadFile(file + ".missing"));
        // Checked between the two missing reads because they differ: LoadFile returns an empty
        // string silently, LoadFileBytes returns null and logs one error with the path.
        Assert.Empty(s.F.Lines(LogKind.Error));
        Assert.Null(FileHelper.LoadFileBytes(file + ".missing"));
        Assert.EndsWith(" path:" + file + ".missing", Assert.Single(s.F.Lines(LogKind.Error)));
    }
}
