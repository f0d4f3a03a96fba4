using System.Numerics;
using System.Text;
using Orvel;
using VOKRA;

namespace Vokra.Tests.core;

public class ClientSettingTests
{
    private static Dictionary<string, string> ParseText(string text)
    {
        var map = new Dictionary<string, string>();
        ClientSetting.Parse(Encoding.UTF8.GetBytes(text), map, null);
        return map;
    }

    /// <summary>
    /// The first '=' splits a line, and both sides are trimmed after the tests for comments and
    /// empty parts. That is why an indented "// a=1" is stored under the key "// a", and why "k= "
    /// stores an empty value although "key=" is ignored. A backslash followed by n in the text
    /// becomes a real line break.
    /// </summary>
    [Theory]
    [InlineData("a = b c", "a", "b c")]
    [InlineData("x=1=2", "x", "1=2")]
    [InlineData(" // a=1", "// a", "1")]
    [InlineData("v=line1\\nline2", "v", "line1\nline2")]
    [InlineData("k=v\r", "k", "v")]
    [InlineData(" =v", "", "v")]
    [InlineData("k= ", "k", "")]
    [InlineData("\uFEFFbom=1", "bom", "1")]
    public void SettingsTextLinesThatStore(string line, string key, string value)
    {
        var map = ParseText(line);
        // Assert.Contains on a dictionary returns the value found under the key, so this checks
        // presence and value together.
        Assert.Equal(value, Assert.Contains(key, map));
        Assert.Single(map);
    }

    /// <summary>
    /// A line is dropped when it has no '=', or nothing at all before or after it. The byte order
    /// mark is removed before the comment test, so a comment on the first line is still recognised.
    /// </summary>
    [Theory]
    [InlineData("// a=1")]
    [InlineData("\uFEFF// a=1")]
    [InlineData("no equals sign")]
    [InlineData("=value")]
    [InlineData("key=")]
    [InlineData("")]
    public void SettingsTextLinesThatAreIgnored(string line) => Assert.Empty(ParseText(line));

    /// <summary>
    /// Mixed and doubled line ends produce only empty lines, which store nothing. In the last case
    /// a lone CR must end the comment, or "a=1" would be swallowed with it. The count of 2 shows
    /// that no stray key appears.
    /// </summary>
    [Theory]
    [InlineData("a=1\nb=2\na=3")]
    [InlineData("a=1\r\nb=2\r\na=3\r\n")]
    [InlineData("a=1\rb=2\ra=3\r")]
    [InlineData("a=1\r\rb=2\n\r\na=3")]
    [InlineData("a=1\n\rb=2\r\n\na=3")]
    [InlineData("// a=0\ra=1\r\n// b=0\rb=2\na=3")]
    public void LinesEndAtCrLfLfOrCrAndLaterLinesWin(string text)
    {
        var map = ParseText(text);
        Assert.Equal(2, map.Count);
        Assert.Equal("3", map["a"]);
        Assert.Equal("2", map["b"]);
    }

    /// <summary>
    /// A missing key gives -1 for numbers, but text that does not parse gives 0. The boolean is
    /// true for a stored integer other than 0, so "2" and " -7 " are true, while "true" and "2.5"
    /// count as 0 and are false. A missing key is false even though its integer is -1.
    /// </summary>
    [Theory]
    [InlineData(null, false, -1, -1f, "")]
    [InlineData("1", true, 1, 1f, "1")]
    [InlineData("2", true, 2, 2f, "2")]
    [InlineData("0", false, 0, 0f, "0")]
    [InlineData("true", false, 0, 0f, "true")]
    [InlineData("abc", false, 0, 0f, "abc")]
    [InlineData(" -7 ", true, -7, -7f, " -7 ")]
    [InlineData("2.5", false, 0, 2.5f, "2.5")]
    public void GetterDefaults(string? stored, bool b, int i, float fl, string s)
    {
        using var f = new Framework();
        var settings = ClientSetting.Instance;
        if (stored is not null) settings.ConfigData!["k"] = stored;
        Assert.Equal(b, settings.GetBoolValue("k"));
        Assert.Equal(i, settings.GetIntValue("k"));
        Assert.Equal(fl, settings.GetFloatValue("k"));
        Assert.Equal(s, settings.GetStringValue("k"));
    }

    [Fact]
    public void ServerTextsMergeAndLog()
    {
        using var f = new Framework();
        var s = ClientSetting.Instance;
        s.ReloadClientBackstage(Encoding.UTF8.GetBytes("a=1\nb=2"));
        s.ReloadBackParam("a=9");
        // The second text is merged over the first: a is overwritten and b stays, while
        // backParamString keeps the raw text of the latest call.
        Assert.Equal("9", s.GetStringValue("a"));
        Assert.Equal("2", s.GetStringValue("b"));
        Assert.Equal("a=9", s.backParamString);
        var info = f.Lines(LogKind.Log);
        Assert.Contains("Add ReloadClientBackstage：key:a  val:1", info);
        Assert.Contains("ReloadBackParam：key:a  val:9", info);

        // Empty and null input are both logged as a missing file and leave the stored values
        // alone.
        s.ReloadBackParam("");
        s.ReloadClientBackstage(null);
        Assert.Contains("ReloadBackParam 文件不存在：", f.Lines(LogKind.Log));
        Assert.Contains("ReloadClientBackstage 文件不存在：", f.Lines(LogKind.Log));
        Assert.Equal("9", s.GetStringValue("a"));
    }

    [Fact]
    public void ResSettingSharesTheMapUntilItIsReplaced()
    {
        using var f = new Framework();
        ClientSetting.Instance.ReloadBackParam("x=1");
        Assert.Equal(1, ResSetting.Instance.GetIntValue("x"));
        // The reload writes into the existing map, so ResSetting sees the new value without being
        // told.
        ClientSetting.Instance.ReloadBackParam("x=2");
        Assert.Equal(2, ResSetting.Instance.GetIntValue("x"));
        Assert.Same(ClientSetting.Instance.ConfigData, ResSetting.Instance.ConfigData);
    }

    [Fact]
    public void WorldBundleLoadIsFalseWithoutTheBundle()
    {
        using var data = new TempFolder("cs");
        using var f = new Framework();
        f.Engine.Platform.DataRoot = data;
        ClientSetting.Instance.ReloadBackParam("keep=1");
        Assert.False(ClientSetting.Instance.ReLoadClientSettingDataRes());
        Assert.Equal("1", ClientSetting.Instance.GetStringValue("keep"));
        Assert.Contains(f.Lines(LogKind.Error), l => l.StartsWith("error : jar:file://") && l.EndsWith("SceneSpine/data.orvel3d"));
        f.Engine.Platform.IsPlaying = false;
        Assert.False(ClientSetting.Instance.ReLoadClientSettingDataRes());
    }

    [Fact]
    public void WorldBundleLoadReportsABundleTheManifestDoesNotList()
    {
        using var f = new Framework();
        // With no manifest entry no path is found, so the error below ends right after the prefix.
        // Framework resets FileLookupSources, so this override does not outlive the test.
        FileLookupSources.ManifestHasBundleInfo = (_, _) => false;
        ClientSetting.Instance.ReloadBackParam("keep=1");
        Assert.False(ClientSetting.Instance.ReLoadClientSettingDataRes());
        Assert.Contains("error : jar:file://", f.Lines(LogKind.Error));
        Assert.Equal("1", ClientSetting.Instance.GetStringValue("keep"));
    }

    [Fact]
    public void WorldBundleLoadReplacesTheMap()
    {
        using var dep = new TestDeployment();
        using var data = new TempFolder("cs");
        using var f = new Framework();
        f.Engine.Platform.DataRoot = data;
        var file = Util.DataPath + "SceneSpine/data.orvel3d";
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        var payload = AssetBundleWriter.Write("data.orvel3d",
            [new BundleEntry("ClientSetting", AssetKind.Text, AssetPayloads.Text(Encoding.UTF8.GetBytes("IS_DEBUG=1\nDomain=d.example")))]);
        File.WriteAllBytes(file, CommonTools.DeEncrypthFile(payload));
        ClientSetting.Instance.ReloadBackParam("old=1");

        Assert.True(ClientSetting.Instance.ReLoadClientSettingDataRes());
        Assert.Contains("ClientSetting", f.Lines(LogKind.Log));
        Assert.Equal("", ClientSetting.Instance.GetStringValue("old"));
        Assert.Equal("d.example", ClientSetting.WebDonmain());
        Assert.Contains(f.Lines(LogKind.Log), l => l.StartsWith("Res 文件：IS_DEBUG=1"));
    }

    [Fact]
    public void SettersWriteTheSettingsFile()
    {
        using var install = new TempFolder("install");
        using var f = new Framework();
        f.Engine.Platform.InstallDataFolder = install;
        ClientSetting.Instance.SetValueByKeyAndValue("a", "x");
        ClientSetting.Instance.SetValueByKeyAndValue("b", 5);
        var text = File.ReadAllText(install + "/ResData/Data/ClientSetting.csv");
        Assert.Equal("a=x\r\nb=5\r" + Environment.NewLine, text);
    }

    [Fact]
    public void MissingDomainIsAnError()
    {
        using var f = new Framework();
        // A missing domain comes back as null, not as the empty string GetStringValue gives for a
        // missing key.
        Assert.Null(ClientSetting.WebDonmain());
        Assert.Contains("请配置ClientSetting Domain", f.Lines(LogKind.Error));
    }

    [Fact]
    public void PackageReadLogsAndReturnsBytes()
    {
        using var pkg = new TempFolder("pkg");
        using var f = new Framework();
        f.Engine.Platform.PackageFolder = pkg;
        File.WriteAllText(pkg + "/a.txt", "hello");
        Assert.Equal("hello", Encoding.UTF8.GetString(ClientSetting.getTextForStreamingAssets("/a.txt")!));
        Assert.Contains("t_WWW.text=  hello", f.Lines(LogKind.Log));
        Assert.Null(ClientSetting.getTextForStreamingAssets("/missing.txt"));
        Assert.Contains("error : file:///" + pkg + "/missing.txt", f.Lines(LogKind.Error));
    }

    [Fact]
    public void ChannelAddressesComeFromTheStore()
    {
        using var f = new Framework();
        ClientSetting.Instance.ReloadBackParam("ChannelName=ch\nResUpdateCdnUrl=c\nResUpdateHostUrl=h\nversion=2.0");
        // The channel name gains a closing '/', while the two addresses below are returned just as
        // stored.
        Assert.Equal("ch/", CurrentBundleVersion.ChannelNameUrl);
        Assert.Equal("c", CurrentBundleVersion.ResUpdateCdnUrl);
        Assert.Equal("h", CurrentBundleVersion.ResUpdateHostUrl);
        Assert.Equal("2.0", CurrentBundleVersion.AppVersion);
        // The text above sets neither this number nor the platform id, so 1000 and 2 are the
        // values given without such settings.
        Assert.Equal(1000, CurrentBundleVersion.ResVersion);
        Assert.Equal(2, ClientSetting.PlatformId());
    }

    [Fact]
    public void DetailObjectSwitchesChildrenByDistance()
    {
        using var f = new Framework();
        var cam = new SceneObject("cam");
        var parent = new SceneObject("parent");
        var near = new SceneObject("near");
        var far = new SceneObject("far");
        var sleeper = new SceneObject("sleeper");
        near.Transform.SetParent(parent.Transform);
        far.Transform.SetParent(parent.Transform);
        sleeper.Transform.SetParent(parent.Transform);
        far.Transform.Position = new Vector3(100, 0, 0);
        sleeper.SetActive(false); // starts inactive but is marked active
        var detail = parent.AddComponent<DetailObject>();
        detail.CamTransform = cam.Transform;

        f.Engine.StepFrames(20, 0.02); // 0.4 s
        Assert.True(near.ActiveSelf);
        Assert.False(far.ActiveSelf);
        Assert.False(sleeper.ActiveSelf); // within the radius, but believed active: left alone

        // At 40.5 the object is just outside the radius of 40, so the next steps mark it inactive.
        // Only then does its return to the centre count as a change that switches it on, which is
        // why the frames between the two moves are needed.
        sleeper.Transform.Position = new Vector3(0, 0, 40.5f);
        f.Engine.StepFrames(20, 0.02);
        sleeper.Transform.Position = Vector3.Zero;
        far.Transform.Position = new Vector3(0, 40, 0); // exactly on the radius
        f.Engine.StepFrames(20, 0.02);
        Assert.True(sleeper.ActiveSelf);
        // A distance of exactly 40 counts as inside.
        Assert.True(far.ActiveSelf);
    }
}
