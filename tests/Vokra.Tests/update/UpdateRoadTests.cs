/*
 * Runs whole game launches against a CDN served on this machine and checks which paths were
 * requested, which version states were reported and what reached the data folder. A launch test
 * builds an UpdateRoad, calls Deploy or Serve, puts any extra files in place, starts the
 * controller and steps frames until the launch has got through. Whatever the launch reads has to
 * be there before the controller starts, so the set-up order matters. VersionSwitchTests uses the
 * same road to check the server switches and the channel, and also checks certificate refusal
 * without a launch.
 */
using Orvel;
using OrvelPack;
using VOKRA;

namespace Vokra.Tests.update;

/// <summary>The launch road against a local CDN: no CDN, nothing newer, an update of exactly the changed files.</summary>
public class UpdateRoadTests
{
    [Fact]
    public void Without_a_CDN_address_the_launch_goes_straight_on()
    {
        using var road = new UpdateRoad();
        road.Deploy("", "");
        var ctrl = road.Launch();
        road.RunToInit();

        // With nothing fetched, the remote version equals the local one, so the comparison finds
        // no update to make.
        Assert.Equal(ctrl.m_localResVersion, ctrl.m_urlResVersion);
        Assert.Equal(AppConst.ResVersion, ctrl.m_localResVersion);
        Assert.True(ctrl.isLimit && ctrl.m_isShow && ctrl.AlPayLimt && ctrl.WxPayLimit);
        // The list is compared whole, so a single download or failure state in between would fail
        // the test.
        Assert.Equal([EVersionState.ExtracSuccess, EVersionState.PackageUpdateSuccess], road.States.Select(s => s.State));
        // The package manifest was copied into the new data folder and indexed.
        Assert.Equal(File.ReadAllText(road.Package + "/files.txt"), File.ReadAllText(road.DataPath + "files.txt"));
        Assert.Contains("Dll/HotUpdate.dll.bytes", ctrl.fileDic.Keys);
        // The same object is required, not an equal copy: the lookup behind resource loading has
        // to see later refills of the controller's index.
        Assert.Same(ctrl.fileDic, FileLookupSources.FileTable!());
        Assert.Contains("m_isShow2:True", road.F.Lines(LogKind.Error));
    }

    [Fact]
    public void A_package_manifest_that_cannot_be_copied_to_a_full_disk_is_still_indexed()
    {
        // Without this device the disk cannot be made to look full, so the test returns early and
        // passes with nothing checked.
        if (!File.Exists("/dev/full")) return;
        using var road = new UpdateRoad();
        road.Deploy("", "");
        Directory.CreateDirectory(road.DataPath);
        // The copy goes through this temporary name, so the link sends its bytes to a device that
        // refuses every write for lack of space. It must exist before Launch.
        File.CreateSymbolicLink(road.DataPath + "files.txt.tmp", "/dev/full");
        var ctrl = road.Launch();
        road.RunToInit();

        Assert.False(File.Exists(road.DataPath + "files.txt"));
        Assert.Contains("Dll/HotUpdate.dll.bytes", ctrl.fileDic.Keys);
        Assert.Contains(road.F.Lines(LogKind.Error), l => l.Contains("files.txt could not be written", StringComparison.Ordinal));
    }

    /// <summary>
    /// The cases are equal versions, first at the installed and then at the newer publication, and
    /// a local version five above the CDN's. The last one shows that a higher local version is kept
    /// and not rolled back.
    /// </summary>
    [Theory]
    [InlineData(false, RoadPublications.Installed)]
    [InlineData(true, RoadPublications.Newer)]
    [InlineData(true, RoadPublications.Newer + 5)]
    public void A_CDN_version_at_or_below_the_local_one_fetches_only_version_json(bool newerOnCdn, int localVersion)
    {
        using var road = new UpdateRoad(newerOnCdn);
        road.Serve();
        Directory.CreateDirectory(road.DataPath);
        // Written before Launch, because this is the local version the launch compares with the
        // CDN's.
        ResVersionFile.Write(road.DataPath, "1.0.3", localVersion);
        var ctrl = road.Launch();
        road.RunToInit();

        // The manifest is not requested either: "files.txt" is fetched only once the CDN's version
        // proves higher.
        Assert.Equal(["/version.json"], road.RequestPaths());
        Assert.Equal(newerOnCdn ? RoadPublications.Newer : RoadPublications.Installed, ctrl.m_urlResVersion);
        Assert.Equal(localVersion, ctrl.m_localResVersion);
        Assert.Equal([EVersionState.PackageUpdateSuccess], road.States.Select(s => s.State));
    }

    [Fact]
    public void An_update_downloads_exactly_the_changed_records_and_commits_them()
    {
        using var road = new UpdateRoad();
        road.Serve();
        var ctrl = road.Launch(c => c.SubPackNameArr = ["Bonus"]);
        road.RunToInit();

        var changed = UpdateRoad.ChangedRecords();
        // Guards the comparisons below, which would hold trivially if the two publications did not
        // differ.
        Assert.NotEmpty(changed);
        var fetched = road.RequestPaths().Where(p => p.StartsWith("/Asset/", StringComparison.Ordinal)).Order(StringComparer.Ordinal);
        // Both sides are sorted, so the order of the downloads does not matter, but a missing,
        // extra or repeated request still fails.
        Assert.Equal(changed.Select(r => "/Asset/" + StoredNameRule.UrlPath(r[0])).Order(StringComparer.Ordinal), fetched);
        Assert.Equal(["/version.json", "/files.txt"], road.RequestPaths().Take(2));
        road.AssertUpdated();

        // Progress: one record delivered every time, counting up to the total, then the commit.
        Assert.All(road.Events, e => Assert.Same(road.Events[0], e));
        // Field 3 of a record is its size as text, so the sum is the byte total that each progress
        // state must carry.
        var total = changed.Sum(r => long.Parse(r[3]));
        var updating = road.States.Where(s => s.State == EVersionState.ResUpdating).ToList();
        Assert.All(updating, s => Assert.Equal(total, s.Len));
        Assert.Equal((0L, total), (updating[0].Cur, updating[^1].Cur));
        // Each state is paired with its successor. Equal neighbours are allowed, a step backwards
        // is not.
        Assert.True(updating.Zip(updating.Skip(1)).All(p => p.First.Cur <= p.Second.Cur));
        Assert.Equal([EVersionState.ResUpdateSuccess, EVersionState.ResExtractSuccess, EVersionState.PackageUpdateSuccess],
            road.States.Select(s => s.State).SkipWhile(s => s != EVersionState.ResUpdateSuccess));
        Assert.Equal(RoadPublications.Newer, ctrl.m_localResVersion);

        // The window followed: a full bar and the last tip (the counter is cleared once the game is prepared).
        var window = WinUpdate._instance!.Transform;
        Assert.Equal(1f, window.Find("UpdateUI/Slot/Pro")!.SceneObject.GetComponent<Image>()!.FillAmount);
        Assert.Equal("准备游戏", window.Find("UpdateUI/Tip")!.SceneObject.GetComponent<Text>()!.Value);

        // The index was refilled before the resources were initialised: the launch loads the new content.
        var settingKey = AppConst.WorldBundName + "/" + FileHelper.CheckBundleName("Data/ClientSetting");
        // Field 1 is the lookup key and field 0 the stored name, so the index must now point at
        // the CDN's file for this key.
        Assert.Equal(road.CdnRecords().Single(r => r[1] == settingKey)[0], ctrl.fileDic[settingKey][0]);
        var text = LoadModule.Instance!.LoadTextAsset("Data/ClientSetting", LoadModule.AssetType.Txt, false);
        Assert.Contains("ROAD_VERSION=1002", text!.Text);

        // The sub-pack bundle was committed under its sub-pack folder and loads from there.
        var bonus = road.CdnRecords().First(r => r[1].StartsWith("Bonus/", StringComparison.Ordinal));
        Assert.StartsWith(AppConst.SubName + "/" + CommonTools.SubPackFolder("Bonus") + "/Asset/", CVersionManager.RecordFilePath(bonus));
        Assert.NotNull(LoadModule.Instance.LoadPrefab("UI/Prefabs/BonusPanel"));
    }
}

/// <summary>The server switches of "version.json" and the channel rule.</summary>
public class VersionSwitchTests
{
    private sealed class Channel3000 : RoadController
    {
        public override int getChannle() => 3000;
    }

    /// <summary>
    /// The file says limit false and dyLimit true in both cases. Channel 1 therefore ends with
    /// isLimit false, while channel 3000 ends with true.
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(3000, true)]
    public void The_switches_are_kept_and_channel_3000_takes_dyLimit(int channel, bool isLimit)
    {
        using var road = new UpdateRoad();
        road.Serve();
        // Replaced after Serve and before the controller is added, so the launch reads these
        // values. resVer must be above 0, or the whole body is refused and no switch is taken from
        // it.
        File.WriteAllText(road.CdnFolder + "/version.json", """
            { "resVer": 1000, "ip": "10.0.0.1", "port": "7000", "backstage": "b", "limit": false, "dyLimit": true, "isTest": true,
              "timeDifference": -3, "isShow": 1, "AlPayLimt": true, "WxPayLimit": false }
            """);
        var go = new Orvel.SceneObject("Launcher");
        // Added by hand because the component type depends on the case. Both types derive from
        // RoadController, which is why the cast to read Entered holds.
        CVersionManager ctrl = channel == 3000 ? go.AddComponent<Channel3000>() : go.AddComponent<RoadController>();
        road.StepUntil(() => ((RoadController)ctrl).Entered);

        Assert.Equal(("10.0.0.1", "7000", "b", isLimit, true, true, -3, true, true, false),
            (ctrl.m_ip, ctrl.m_port, ctrl.m_backstage, ctrl.isLimit, ctrl.dyLimit, ctrl.isTest, ctrl.timeDifference, ctrl.m_isShow, ctrl.AlPayLimt, ctrl.WxPayLimit));
        // Checks both directions: the line must appear for channel 3000 and must be absent for
        // channel 1.
        Assert.Equal(channel == 3000, road.F.Lines(Orvel.LogKind.Error).Contains("dyLimit:True   isLimit:True"));
        Assert.Contains($"isLimit:{isLimit}  dyLimit:True  isTest:True  timeDifference:-3", road.F.Lines(Orvel.LogKind.Error));
    }

    /// <summary>
    /// An activity answering 3000 takes dyLimit and one answering 7 keeps limit. With null no
    /// method is registered, so the channel falls back to 1 and limit stays false.
    /// </summary>
    [Theory]
    [InlineData(3000, true)]
    [InlineData(7, false)]
    [InlineData(null, false)]
    public void The_channel_comes_from_the_Android_activity_and_is_1_when_it_cannot_answer(int? answer, bool isLimit)
    {
        using var road = new UpdateRoad();
        road.Serve();
        File.WriteAllText(road.CdnFolder + "/version.json", """{ "resVer": 1000, "limit": false, "dyLimit": true }""");
        var java = Vokra.Tests.util.SimulatedJava.Android(out var activity);
        if (answer is { } channel) activity.Methods["getChannle"] = _ => channel;
        road.F.Engine.Java = java;
        var ctrl = road.Launch();
        road.RunToInit();

        Assert.Equal(answer ?? 1, ctrl.getChannle());
        Assert.Equal(isLimit, ctrl.isLimit);
        Assert.Contains(java.Calls, c => c == "activity.getChannle()");
        // Every Java handle taken during the launch has been released again, also when the
        // activity could not answer.
        Assert.Equal(0, java.LiveHandles);
        Assert.DoesNotContain(road.F.Lines(Orvel.LogKind.Error), l => l.Contains("getChannle", StringComparison.Ordinal));
    }

    [Fact]
    public void A_certificate_the_platform_does_not_trust_is_refused()
    {
        using var key = System.Security.Cryptography.RSA.Create(2048);
        var request = new System.Security.Cryptography.X509Certificates.CertificateRequest("CN=self", key, System.Security.Cryptography.HashAlgorithmName.SHA256, System.Security.Cryptography.RSASignaturePadding.Pkcs1);
        // Valid from yesterday until tomorrow, so the refusal comes from the missing trust and not
        // from the dates.
        using var self = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        var check = new WebRequestCertificate();
        Assert.False(check.ValidateCertificate(self.RawData));
        // Bytes that are no certificate, and no bytes, must give false and not an exception.
        Assert.False(check.ValidateCertificate([1, 2, 3]));
        Assert.False(check.ValidateCertificate([]));
        // Certificate and chain are null here, so the policy errors alone decide the result.
        Assert.True(CVersionManager.MyRemoteCertificateValidationCallback(this, null, null, System.Net.Security.SslPolicyErrors.None));
        Assert.False(CVersionManager.MyRemoteCertificateValidationCallback(this, null, null, System.Net.Security.SslPolicyErrors.RemoteCertificateNameMismatch));
    }
}
