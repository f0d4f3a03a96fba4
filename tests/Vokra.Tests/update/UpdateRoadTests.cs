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

        Assert.Equal(ctrl.m_localResVersion, ctrl.m_urlResVersion);
        Assert.Equal(AppConst.ResVersion, ctrl.m_localResVersion);
        Assert.True(ctrl.isLimit && ctrl.m_isShow && ctrl.AlPayLimt && ctrl.WxPayLimit);
        Assert.Equal([EVersionState.ExtracSuccess, EVersionState.PackageUpdateSuccess], road.States.Select(s => s.State));
        // The package manifest was copied into the new data folder and indexed.
        Assert.Equal(File.ReadAllText(road.Package + "/files.txt"), File.ReadAllText(road.DataPath + "files.txt"));
        Assert.Contains("Dll/HotUpdate.dll.bytes", ctrl.fileDic.Keys);
        Assert.Same(ctrl.fileDic, FileLookupSources.FileTable!());
        Assert.Contains("m_isShow2:True", road.F.Lines(LogKind.Error));
    }

    [Theory]
    [InlineData(false, RoadPublications.Installed)]
    [InlineData(true, RoadPublications.Newer)]
    [InlineData(true, RoadPublications.Newer + 5)]
    public void A_CDN_version_at_or_below_the_local_one_fetches_only_version_json(bool newerOnCdn, int localVersion)
    {
        using var road = new UpdateRoad(newerOnCdn);
        road.Serve();
        Directory.CreateDirectory(road.DataPath);
        ResVersionFile.Write(road.DataPath, "1.0.3", localVersion);
        var ctrl = road.Launch();
        road.RunToInit();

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
        Assert.NotEmpty(changed);
        var fetched = road.RequestPaths().Where(p => p.StartsWith("/Asset/", StringComparison.Ordinal)).Order(StringComparer.Ordinal);
        Assert.Equal(changed.Select(r => "/Asset/" + StoredNameRule.UrlPath(r[0])).Order(StringComparer.Ordinal), fetched);
        Assert.Equal(["/version.json", "/files.txt"], road.RequestPaths().Take(2));
        road.AssertUpdated();

        // Progress: one record delivered every time, counting up to the total, then the commit.
        Assert.All(road.Events, e => Assert.Same(road.Events[0], e));
        var total = changed.Sum(r => long.Parse(r[3]));
        var updating = road.States.Where(s => s.State == EVersionState.ResUpdating).ToList();
        Assert.All(updating, s => Assert.Equal(total, s.Len));
        Assert.Equal((0L, total), (updating[0].Cur, updating[^1].Cur));
        Assert.True(updating.Zip(updating.Skip(1)).All(p => p.First.Cur <= p.Second.Cur));
        Assert.Equal([EVersionState.ResUpdateSuccess, EVersionState.ResExtractSuccess, EVersionState.PackageUpdateSuccess],
            road.States.Select(s => s.State).SkipWhile(s => s != EVersionState.ResUpdateSuccess));
        Assert.Equal(RoadPublications.Newer, ctrl.m_localResVersion);

        // The index was refilled before the resources were initialised: the launch loads the new content.
        var settingKey = AppConst.WorldBundName + "/" + FileHelper.CheckBundleName("Data/ClientSetting");
        Assert.Equal(road.CdnRecords().Single(r => r[1] == settingKey)[0], ctrl.fileDic[settingKey][0]);
        var text = LoadModule.Instance!.LoadTextAsset("Data/ClientSetting", LoadModule.AssetType.Txt, false);
        Assert.Contains("ROAD_VERSION=1002", text!.Text);

        // The sub-pack bundle was committed under its sub-pack folder and loads from there.
        var bonus = road.CdnRecords().First(r => r[1].StartsWith("Bonus/", StringComparison.Ordinal));
        Assert.StartsWith(AppConst.SubName + "/" + CommonTools.EncryptDES("Bonus") + "/Asset/", CVersionManager.RecordFilePath(bonus));
        Assert.NotNull(LoadModule.Instance.LoadPrefab("UI/Prefabs/BonusPanel"));
    }
}
