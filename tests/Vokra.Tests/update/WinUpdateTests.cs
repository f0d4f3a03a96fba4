/*
 * Checks what the update window shows by sending it version states and reading back the texts,
 * fills and visibility of its objects. WindowContent builds the content, starts the load module
 * and shows the window; Send hands a record straight to the window's handler, while Click goes
 * through the engine's input. The splash covers the first frame, so tests that look at the update
 * face step once before sending anything. The window is reached through the static
 * WinUpdate._instance, which is null until it is shown and again after it closes. The last test
 * replaces the hand-made records with those of a real update.
 */
using Orvel;
using VOKRA;
using S = VOKRA.EVersionState;

namespace Vokra.Tests.update;

public class WinUpdateTests
{
    /// <summary>
    /// Object paths below the window's root. Frame ends with a slash so that a button's or text's
    /// name can be appended to it.
    /// </summary>
    private const string Tip = "UpdateUI/Tip", Counter = "UpdateUI/Slot/updatePro", Fill = "UpdateUI/Slot/Pro", Bar = "UpdateUI/Slot";
    private const string Box = "UpdateUI/TipWindow", Frame = "UpdateUI/TipWindow/Frame/";
    private const string InitTip = "InitUI/Tip", InitFill = "InitUI/Slot/Pro";

    [Fact]
    public void TheSplashIsShownForOneFrameThenTheUpdateFaceInItsStartState()
    {
        // The platform version is set before the content starts and the window is shown, because
        // the version label is built from it.
        using var w = new WindowContent(more: c => c.F.Engine.Platform.Version = "2.3.0");
        Assert.True(WinUpdate.IsAlive(w.Win));
        Assert.True(w.Shown("Splash"));
        Assert.False(w.Shown("UpdateUI"));
        Assert.False(w.Shown("InitUI"));
        Assert.Equal(0, w.SplashOvers);

        w.C.F.Step();
        Assert.Equal(1, w.SplashOvers);
        Assert.False(w.Shown("Splash"));
        Assert.True(w.Shown("UpdateUI"));
        Assert.False(w.Shown(Bar));
        Assert.False(w.Shown(Box));
        Assert.False(w.Shown("UpdateUI/Text"));
        Assert.False(w.Shown("InitUI/Text"));
        Assert.Equal(("", ""), (w.TextAt(Tip), w.TextAt(Counter)));
        Assert.Equal("资源版本", w.TextAt("InitUI/Text"));
        // The platform version 2.3.0 followed by the resource version 1000, joined by a dot.
        Assert.Equal("2.3.0.1000", w.TextAt("InitUI/Text/lab_version"));

        w.C.F.Step(3);
        // Further frames do not raise the splash event again; whatever waits for it runs once per
        // window.
        Assert.Equal(1, w.SplashOvers);
        Assert.Empty(w.C.Errors);
    }

    /// <summary>
    /// Each record after the same prior one (a download at half of 3 KB): the update face's tip, byte counter, fill
    /// and bar, and the initialisation face's tip and fill (null: as before).
    /// </summary>
    public static TheoryData<S, long, long, string, string, string, float, bool, string?, float?> Faces => new()
    {
        { S.Extracting, 0, 0, "", "首包资源解压中，不耗费流量...", "1.5KB / 3KB", 0f, true, null, null },
        { S.Extracting, 1024, 4096, "", "资源更新中...", "1.5KB / 3KB", 0.25f, true, null, null },
        { S.Extracting, 5, 0, "", "资源更新中...", "1.5KB / 3KB", 1f, true, null, null },
        { S.ExtracSuccess, 0, 0, "", "首包资源解压成功", "1.5KB / 3KB", 0.5f, true, null, null },
        { S.NoInternet, 0, 0, "", "", "1.5KB / 3KB", 0.5f, false, null, null },
        { S.ApkUpdate, 0, 0, "https://store.example/app", "", "1.5KB / 3KB", 0.5f, false, null, null },
        { S.ResUpdating, 0, 0, "", "资源更新中...", "0B / 0B", 1f, true, null, null },
        { S.ResUpdating, 5L << 30, 8L << 30, "", "资源更新中...", "5GB / 8GB", 0.625f, true, null, null },
        { S.ResUpdating, 9, 4, "", "资源更新中...", "9B / 4B", 1f, true, null, null },
        { S.PackageUpdating, 1024, 4096, "", "资源更新中...", "1KB / 4KB", 0.25f, true, null, null },
        { S.ResUpdateSuccess, 7, 7, "", "资源更新中...", "1.5KB / 3KB", 0.5f, true, null, null },
        { S.ResUpdateFail, 0, 0, "", "资源更新失败", "", 0.5f, true, null, null },
        { S.ResExtractSuccess, 0, 0, "", "资源解压成功", "", 0.5f, true, null, null },
        { S.ResExtractFail, 0, 0, "", "资源解压失败", "", 0.5f, true, null, null },
        { S.PackageCfgFail, 0, 0, "", "获取分包配置出错", "1.5KB / 3KB", 0.5f, true, null, null },
        { S.PackageUpdateSuccess, 0, 0, "", "准备游戏", "", 0.5f, true, null, null },
        { S.PackageUpdateFail, 0, 0, "", " 资源更新失败", "", 0.5f, true, null, null },
        { S.AllPackageDownloaded, 7, 7, "", "资源更新中...", "1.5KB / 3KB", 0.5f, true, null, null },
        { S.PackageExtracting, 0, 0, "", "资源解压中...", "", 0.5f, true, null, null },
        { S.PackageExtractSuccess, 0, 0, "", "资源解压成功", "1.5KB / 3KB", 0.5f, true, null, null },
        { S.PackageExtractFail, 0, 0, "", "解压失败", "1.5KB / 3KB", 0.5f, true, null, null },
        { S.ShowPross, 40, 0, "", "资源更新中...", "1.5KB / 3KB", 0.5f, true, null, 0.4f },
        // Before the initialisation face the text shows on the update face as well.
        { S.ShowTips, 0, 0, "存储空间不足", "存储空间不足", "1.5KB / 3KB", 0.5f, true, "存储空间不足", null },
        { (S)19, 7, 7, "x", "资源更新中...", "1.5KB / 3KB", 0.5f, true, null, null },
    };

    /// <summary>
    /// The fill is current over total: 1024 of 4096 gives 0.25, and 9 of 4 is held at 1. A zero
    /// total never divides: ResUpdating with 0 of 0 and Extracting with 5 of 0 show a full bar,
    /// while Extracting with 0 of 0 is the first-package case and shows an empty one. ShowPross
    /// counts in percent on the other face, so 40 gives 0.4 there.
    /// </summary>
    [Theory]
    [MemberData(nameof(Faces))]
    public void EachStateShowsItsTipCounterAndFill(S state, long cur, long total, string info,
        string tip, string counter, float fill, bool bar, string? initTip, float? initFill)
    {
        using var w = new WindowContent();
        w.C.F.Step();
        // 1536 of 3072 gives "1.5KB / 3KB" and a fill of 0.5. A row that repeats those values
        // states that its record leaves the counter or the fill alone.
        w.Send(S.ResUpdating, 1536, 3072);
        // Read after the prior record, so that a null in the table can be compared with the value
        // just before the record under test.
        var before = (Tip: w.TextAt(InitTip), Fill: w.FillAt(InitFill), Box: w.Shown(Box));

        w.Send(state, cur, total, info);

        Assert.Equal((tip, counter, fill, bar), (w.TextAt(Tip), w.TextAt(Counter), w.FillAt(Fill), w.Shown(Bar)));
        Assert.Equal((initTip ?? before.Tip, initFill ?? before.Fill), (w.TextAt(InitTip), w.FillAt(InitFill)));
        // Only these two states open the box; after any other state it must be as it was before.
        Assert.Equal(state is S.NoInternet or S.ApkUpdate || before.Box, w.Shown(Box));
        // Zero divided by zero would give NaN, so the rows with a zero total are the ones this
        // line is for.
        Assert.False(float.IsNaN(w.FillAt(Fill)));
        Assert.Empty(w.C.Errors);
    }

    [Fact]
    public void TheTipBoxOpensTheStoreAddressOrQuits()
    {
        using var w = new WindowContent();
        w.C.F.Step();

        w.Send(S.ApkUpdate, info: "https://store.example/app");
        Assert.True(w.Shown(Box));
        Assert.Equal("发现大版本更新,是否前往链接!", w.TextAt(Frame + "Desc"));
        // This box offers the single Sure button; the Ok and Cancel pair stays hidden.
        Assert.Equal((false, false, true), (w.Shown(Frame + "Ok"), w.Shown(Frame + "Cancel"), w.Shown(Frame + "Sure")));
        // The address is kept on the window, and the button decides by it later: an address is
        // opened, an empty one quits.
        Assert.Equal("https://store.example/app", w.Win.apkUrl);

        // The single button sits 112 px below the centre of the 1280 x 720 screen.
        w.Click(640, 360 + 112);
        // Opening the address neither quits nor closes the box, so the player can come back and
        // press the button again.
        Assert.Equal(["https://store.example/app"], w.Opened);
        Assert.False(w.E.QuitRequested);
        Assert.True(w.Shown(Box));
        Assert.True(w.Shown("UpdateUI"));

        // Another record leaves the box up; no network clears the address, and confirming then quits.
        w.Send(S.ResUpdating, 1, 2);
        Assert.True(w.Shown(Box));
        w.Send(S.NoInternet);
        Assert.Equal("无可用网络信号,请检查网络!", w.TextAt(Frame + "Desc"));
        Assert.Equal("", w.Win.apkUrl);
        w.Click(640, 360 + 112);
        Assert.True(w.E.QuitRequested);
        // Still one address: the second click took the quitting path and opened nothing.
        Assert.Single(w.Opened);
        Assert.Empty(w.C.Errors);
    }

    [Fact]
    public void AnotherBoxReplacesTheOfflineOfferAndItsButtonsThenDoWhatTheyAlwaysDid()
    {
        using var w = new WindowContent();
        w.C.F.Step();
        int starts = 0, retries = 0;
        // The offer puts its own captions on Ok and Cancel and ties them to the two delegates,
        // which only count here.
        w.Win.ShowOfflineStart("offer", () => starts++, () => retries++);
        Assert.Equal(("进入游戏 Start", "重试 Retry"), (w.TextAt(Frame + "Ok/Text"), w.TextAt(Frame + "Cancel/Text")));
        Assert.True(w.Win.OfflineStartShown);

        // A store address replaces the offer: its single button opens the address and starts nothing.
        w.Send(S.ApkUpdate, info: "https://store.example/app");
        Assert.False(w.Win.OfflineStartShown);
        // Both buttons are hidden in this box, yet their captions are already back, so the next
        // box that shows them does not carry the offer's wording.
        Assert.Equal(("确定", "取消"), (w.TextAt(Frame + "Ok/Text"), w.TextAt(Frame + "Cancel/Text")));
        w.Click(640, 360 + 112);
        Assert.Equal(["https://store.example/app"], w.Opened);
        // Withdrawing an offer that is no longer shown leaves that box up.
        w.Win.HideOfflineStart();
        Assert.True(w.Shown(Box));
        // Called directly because Cancel is not on screen in this box. It has its usual effect,
        // quitting, and no longer runs the offer's retry.
        w.Win.OnCancleBtnClick();
        Assert.True(w.E.QuitRequested);
        Assert.Equal((0, 0), (starts, retries));
        Assert.Empty(w.C.Errors);
    }

    /// <summary>
    /// The latch is isFish. The first call only sets it; each later call finds it set and enters
    /// the login scene. The expected number of entries after the three calls is therefore 0, 1 and
    /// 2.
    /// </summary>
    [Fact]
    public void TheLoginLatchArmsOnTheFirstCallAndEntersTheLoginSceneOnEveryLaterOne()
    {
        using var w = new WindowContent();
        w.C.F.Step();
        // Lines logged before the calls are counted first and subtracted below, so only entries
        // made by the calls are compared.
        var entries = w.C.F.Log.Count(l => l.Text.Contains("WinUpdate.isCanOpen1 ：True"));
        SceneObject? login = null;
        // The order matters, because each call starts from the latch state the previous one left.
        var calls = new (string Call, Action Run, bool Entered)[]
        {
            // 100 percent before the initialisation face: only arms.
            ("100 percent", () => w.Send(S.ShowPross, 100), false),
            ("ShowInit", () => w.Win.ShowInit(), true),
            ("checkAniEnd", () => w.Win.checkAniEnd(), true),
        };
        int expected = 0;
        foreach (var (call, run, entered) in calls)
        {
            run();
            w.C.F.Step();
            if (entered) expected++;
            Assert.True(w.Win.isFish, call);
            Assert.Equal(expected > 0, WinUpdate.isCanOpen);
            Assert.Equal(expected, w.C.F.Log.Count(l => l.Text.Contains("WinUpdate.isCanOpen1 ：True")) - entries);
            var now = SceneObject.Find("LoginRoot");
            if (expected == 0) Assert.Null(now);
            else
            {
                Assert.Equal("LoginUI", w.E.SceneLoader.ActiveScene.Name);
                Assert.Equal(MapMgr.MapType.Map_Login, MapMgr.Instance.CurMapType); // entered through the map manager
                Assert.NotNull(now);
                // On the first entry login is still null, which counts as not alive. On the second
                // it is the earlier scene's root, which must have been destroyed even though the
                // scene has the same name.
                if (entered) Assert.False(EngineObject.IsAlive(login), call + ": the scene was entered anew");
                login = now;
            }
        }

        // The window survived the scene changes on its initialisation face; closing it removes it.
        Assert.Equal((true, false, true), (w.Shown("InitUI"), w.Shown("UpdateUI"), w.Shown("InitUI/Text/lab_version")));
        // The fill is still the full bar from the 100 percent record sent at the start.
        Assert.Equal(1f, w.FillAt(InitFill));
        // Kept to show that a tip sent now reaches the initialisation face only; before that face
        // is shown, the same state writes to both.
        var updateTip = w.TextAt(Tip);
        w.Send(S.ShowTips, info: "正在加载游戏资源...");
        Assert.Equal(("正在加载游戏资源...", updateTip), (w.TextAt(InitTip), w.TextAt(Tip)));
        // The reference is kept because w.Win reads the static instance, which is null once the
        // window has closed.
        var win = w.Win;
        win.CloseView();
        w.C.F.Step();
        Assert.False(EngineObject.IsAlive(win));
        Assert.Null(WinUpdate._instance);
        // The latch's own line is an error-level one; nothing else went wrong.
        Assert.All(w.C.Errors, e => Assert.Equal("<color=#90EE90>WinUpdate.isCanOpen1 ：True</color>", e));
    }

    [Fact]
    public void AMissingTemplateEndsTheLaunchWithAnErrorLine()
    {
        using var w = new WindowContent(withSample: false);
        // Three frames give a splash the time to end, so the zero count below means that the event
        // is not raised at all.
        w.C.F.Step(3);

        Assert.Null(WinUpdate._instance);
        Assert.True(w.E.QuitRequested);
        Assert.Equal(0, w.SplashOvers);
        Assert.Contains("The update window template \"UI/Prefabs/VersionUpdate/VersionUpdatePanel\" could not be loaded; the launch stops.", w.C.Errors);
    }

    /// <summary>
    /// The template holds nothing but the splash. A missing part must not throw or stop the launch,
    /// unlike a template that is missing altogether, which quits.
    /// </summary>
    [Fact]
    public void ATemplateWithoutItsPartsStillEndsTheSplashAndNamesWhatIsMissing()
    {
        using var w = new WindowContent(withSample: false, more: c => c.Write("UI/Prefabs/VersionUpdate/VersionUpdatePanel.prefab.json",
            """{ "components": [ { "type": "VOKRA.WinUpdate" } ], "children": [ { "name": "Splash" } ] }"""));
        w.C.F.Step();
        Assert.Equal(1, w.SplashOvers);
        Assert.False(w.Shown("Splash"));
        // Every state is sent so that each branch of the handler meets the missing objects.
        foreach (var state in Enum.GetValues<S>()) w.Send(state, 1, 2);
        w.Win.ShowInit();
        w.Win.checkAniEnd();
        // One line names all the missing parts together; it is not repeated for each state or each
        // access.
        var error = Assert.Single(w.C.Errors, e => e.StartsWith("The update window template"));
        Assert.Contains("\"UpdateUI/Slot/Pro\"", error);
        Assert.DoesNotContain("\"Splash\"", error);
        Assert.DoesNotContain("Icon", error);
        Assert.False(w.E.QuitRequested);
    }

    [Fact]
    public void AnUpdateFromTheCdnDrivesTheWindowsBarAndCounterToTheEnd()
    {
        using var road = new UpdateRoad();
        road.Serve();
        var ctrl = road.Launch();
        // The window has to exist before the handler below is added, since handlers run in the
        // order they were subscribed.
        road.StepUntil(() => WinUpdate._instance is not null);
        var win = WinUpdate._instance!;
        Text At(string path) => win.Transform.Find(path)!.SceneObject.GetComponent<Text>()!;
        var seen = new List<(string Counter, float Fill, bool Bar)>();
        // Subscribed after the window, so each record is seen as the window shows it.
        ctrl.OnVersionProgressEvent += e =>
        {
            if (e.state == S.ResUpdating)
                seen.Add((At(Counter).Value, win.Transform.Find(Fill)!.SceneObject.GetComponent<Image>()!.FillAmount, win.Transform.Find(Bar)!.SceneObject.ActiveSelf));
        };
        road.RunToInit();

        // The expected total comes from the manifests and not from the events, so a wrong total in
        // the records would show.
        long total = UpdateRoad.ChangedRecords().Sum(r => long.Parse(r[ResManifest.SizeField], System.Globalization.CultureInfo.InvariantCulture));
        Assert.True(seen.Count >= 2, "a start and at least one file");
        Assert.All(seen, s => Assert.True(s.Bar));
        Assert.Equal(0f, seen[0].Fill);
        Assert.Equal("0B / " + Util.GetFileLengthStr(total), seen[0].Counter);
        Assert.Equal((1f, Util.GetFileLengthStr(total) + " / " + Util.GetFileLengthStr(total)), (seen[^1].Fill, seen[^1].Counter));
        // A sequence equal to its own sorted copy never decreases, so the bar does not jump back
        // between files.
        Assert.Equal(seen.Select(s => s.Fill).Order(), seen.Select(s => s.Fill));
        // The counter showed the full total at the last download record and is cleared once the
        // game is prepared.
        Assert.Equal(("准备游戏", ""), (At(Tip).Value, At(Counter).Value));
        Assert.True(win.Transform.Find("UpdateUI")!.SceneObject.ActiveSelf);
    }
}
