/*
 * Runs the launch sequence of InitGame frame by frame and checks its progress bar, its game-logic
 * loading and its failure handling. Each test builds a LaunchRig, which installs published sample
 * content and runs the update controller, then starts the game and steps frames until a condition
 * holds. Files, manifest records and switches that a test spoils are changed between building the
 * rig and calling Start, except where a test holds or releases a running load. The results are
 * read from the reported percentages, the failure reason and tip, and the engine's lists of loaded
 * assemblies and metadata images.
 */
using Orvel;
using VOKRA;

namespace Vokra.Tests.core;

public class InitGameTests
{
    [Fact]
    public void TheBarClimbsByOnePercentPerFrameAndReachesHundredOnceAfterPreloadAndGameLogic()
    {
        using var rig = new LaunchRig();
        var game = rig.Start();
        int frames = rig.F.StepUntil(() => WinUpdate.isCanOpen);
        var reported = game.Reported;

        Assert.Equal(0, reported[0]);
        Assert.Equal(100, reported[^1]);
        Assert.Single(reported, 100);
        // The first step shows the random config share, drawn between 0.3 and 0.5, plus one
        // percent: 31 at the lowest and 51 at the highest.
        Assert.InRange(reported[1], 31, 51);
        // Every step adds one percent (rounding may show two), never more than one step per frame.
        Assert.All(reported.Skip(1).Zip(reported.Skip(2).SkipLast(1)), p => Assert.InRange(p.Second - p.First, 0, 2));
        Assert.Equal(99, reported[^2]);
        // At most one report is made per frame, apart from two of them, such as the opening 0 and
        // the closing 100. More reports than that would mean the bar jumped within a frame.
        Assert.True(frames >= reported.Count - 2);
        Assert.True(game.AssemblyDone);
        Assert.NotNull(rig.UICtrl);
        // The rig publishes this very test assembly as the game logic, so the loaded one is
        // recognised by this assembly's simple name.
        Assert.Contains(rig.F.Engine.HotUpdate.LoadedAssemblies, a => a.GetName().Name == typeof(LaunchRig).Assembly.GetName().Name);
        Assert.Equal(3, rig.F.Engine.HotUpdate.MetadataImages.Count);
        Assert.Equal(1000, Graphics.GlobalMaximumLod); // the screen resolution was set before 100 percent
        rig.F.StepUntil(() => Scenes.ActiveScene.Name == "LoginUI");
        Assert.NotNull(rig.UICtrl); // survives the change
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(99)]
    public void TheFirstReportIsTheSeededConfigPercentPlusOnePercent(int seed)
    {
        using var rig = new LaunchRig(seed: seed);
        var game = rig.Start();
        // Entry 0 is the opening 0, so the first computed percentage is entry 1 and two reports
        // are needed.
        rig.F.StepUntil(() => game.Reported.Count > 1);
        // The engine's own first draw after that seed.
        rig.F.Engine.SeedRandom(seed);
        // Seeding again restarts the sequence, so this draw equals the game's only while nothing
        // between the rig's seeding and the game's own draw takes a random number. A new draw
        // earlier in the launch breaks this test.
        float config = rig.F.Engine.RandomRange(0.3f, 0.5f);
        Assert.Equal(config, ConfigPercent(game));
        // The cast truncates instead of rounding: a config share of 0.425 gives 0.435, then 43.5,
        // and is reported as 43.
        Assert.Equal((int)((config + 0.01f) * 100), game.Reported[1]);
    }

    /// <summary>
    /// The share is private to InitGame and is read by field name. Renaming the field makes
    /// GetField return null and the tests that use this helper throw.
    /// </summary>
    private static float ConfigPercent(InitGame game) =>
        (float)typeof(InitGame).GetField("configPercent", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(game)!;

    /// <summary>
    /// Computes the percentage at which the bar waits for another scene: the config share plus half
    /// of what remains. With 0.35 that is 0.35 + 0.65 * 0.5 = 0.675, truncated to 67. The bar gets
    /// there by adding small float steps, so callers allow one percent either way.
    /// </summary>
    private static int HalfWay(InitGame game)
    {
        float config = ConfigPercent(game);
        return (int)((config + (1 - config) * 0.5f) * 100);
    }

    [Fact]
    public void AnotherSceneLoadingHoldsTheBarBelowHalfWayOfTheRest()
    {
        using var rig = new LaunchRig(seed: 3);
        var mgr = CoreEntry.gSceneMgr!;
        // The other load must be under way before the game starts, otherwise the bar has nothing
        // to wait for.
        mgr.PreloadScene("Scene/Busy");
        Assert.True(mgr.SceneLoading);
        var game = rig.Start();
        // The bar shown when the login scene's bundle is looked up (inside PreloadScene), and the highest one shown
        // while the other scene still loads.
        var login = FileHelper.CheckBundleName("Scenes/" + InitGame.LoginScene[(InitGame.LoginScene.LastIndexOf('/') + 1)..]);
        int? atLogin = null;
        var lookup = FileLookupSources.ManifestHasBundleInfo!;
        // Wraps the manifest lookup to learn when the login bundle is first asked for. Each call
        // is still passed on to the saved delegate, so loading behaves as before.
        FileLookupSources.ManifestHasBundleInfo = (name, show) =>
        {
            // Only the first lookup counts; later ones for the same bundle would record a higher
            // percentage.
            if (name == login) atLogin ??= game.Reported[^1];
            return lookup(name, show);
        };
        int whileBusy = 0;
        rig.F.StepUntil(() =>
        {
            // SceneLoading alone can't tell the two loads apart, since it may be true again for
            // the login scene. Recording therefore stops once the login bundle has been looked up.
            if (atLogin is null && mgr.SceneLoading && game.Reported.Count > 0) whileBusy = Math.Max(whileBusy, game.Reported[^1]);
            return game.Reported.Contains(100);
        });

        int halfWay = HalfWay(game);
        Assert.InRange(whileBusy, 0, halfWay + 1);
        // The login scene waited until the bar had climbed all the way to half way of the rest; then it climbs on.
        Assert.NotNull(atLogin);
        Assert.InRange(atLogin!.Value, halfWay - 1, halfWay + 1);
        var reported = game.Reported;
        Assert.Equal(100, reported[^1]);
        Assert.Equal(99, reported[^2]);
    }

    [Fact]
    public void WhileAnotherSceneKeepsLoadingTheBarStopsHalfWayOfTheRest()
    {
        using var rig = new LaunchRig(seed: 3);
        var mgr = CoreEntry.gSceneMgr!;
        // Writes the storage of the SceneLoading auto-property directly. Giving that property a
        // body of its own would remove this field and make GetField return null.
        var loading = typeof(SceneMgr).GetField("<SceneLoading>k__BackingField", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
        loading.SetValue(mgr, true); // a load that does not end by itself
        var game = rig.Start();
        // 120 frames are ample at one percent per frame: from a share of 0.3 the waiting point is
        // 65, about 35 steps away.
        rig.F.Step(120);

        int halfWay = HalfWay(game);
        int count = game.Reported.Count;
        Assert.InRange(game.Reported.Max(), halfWay - 1, halfWay + 1);
        rig.F.Step(10);
        Assert.Equal(count, game.Reported.Count); // held, nothing more reported

        loading.SetValue(mgr, false);
        rig.F.StepUntil(() => game.Reported.Contains(100));
        Assert.Equal(99, game.Reported[^2]);
        Assert.Single(game.Reported, 100);
    }

    [Fact]
    public void AnAlreadyLoadedLoginSceneEndsTheSequenceAtOnce()
    {
        using var rig = new LaunchRig();
        var mgr = CoreEntry.gSceneMgr!;
        mgr.PreloadScene(InitGame.LoginScene);
        // Waiting here makes the login scene fully loaded before InitGame exists, so its own
        // preload has nothing to do and the bar skips the climb from 0 to 100.
        rig.F.StepUntil(() => !mgr.SceneLoading);
        var game = rig.Start();
        int frames = rig.F.StepUntil(() => game.Reported.Contains(100));
        Assert.Equal([0, 100], game.Reported);
        // The preload ended at once, but 100 percent waited for the four reads and "UICtrl".
        Assert.True(frames >= 4, $"{frames} frames");
        Assert.NotNull(rig.UICtrl);
        Assert.Single(rig.F.Engine.HotUpdate.LoadedAssemblies);
    }

    [Fact]
    public void WithoutHybridNothingGoesToTheRunTimeAndUICtrlIsStillMade()
    {
        using var rig = new LaunchRig();
        // Set only after the rig is built, because the rig remembers the switch at construction
        // and puts that value back on disposal. Set earlier, false would leak into later tests.
        AppConst.UseHybrid = false;
        var game = rig.Start();
        rig.F.StepUntil(() => game.Reported.Contains(100));
        Assert.Empty(rig.F.Engine.HotUpdate.MetadataImages);
        Assert.Empty(rig.F.Engine.HotUpdate.LoadedAssemblies);
        Assert.NotNull(rig.UICtrl);
    }

    /// <summary>
    /// The first text selects the fault to set up in the test, the second must occur within the
    /// failure reason. "throwing entry" has no case in the switch, as it is built into the
    /// publication the rig installs.
    /// </summary>
    public static TheoryData<string, string> BadLogic => new()
    {
        // what is wrong -> part of the logged reason
        { "garbage in the data folder", "refused" },
        { "another assembly in the data folder", "refused" },
        { "missing", "could not be read" },
        { "throwing entry", "the game logic's entry threw InvalidOperationException: the entry fails" },
    };

    [Theory]
    [MemberData(nameof(BadLogic))]
    public void GameLogicThatCannotBeReadIsRefusedOrThrowsStopsTheLaunchBelowHundred(string fault, string reason)
    {
        using var rig = new LaunchRig(throwingEntry: fault == "throwing entry");
        var logicRecord = rig.Ctrl.fileDic[InitGame.LogicKey];
        // The data folder's copy has the same stored name as the package's. The package copy stays
        // intact in the first two cases, so the failure also shows that the data folder is
        // preferred.
        var dataCopy = rig.DataPath + "Asset/" + logicRecord[0];
        Directory.CreateDirectory(Path.GetDirectoryName(dataCopy)!);
        switch (fault)
        {
            case "garbage in the data folder":
                File.WriteAllBytes(dataCopy, CommonTools.DeEncrypthFile(new byte[4096]));
                break;
            case "another assembly in the data folder":
                // The engine's own assembly is a valid image, so what gets it refused is that it
                // isn't the published game logic, not a broken format.
                File.WriteAllBytes(dataCopy, CommonTools.DeEncrypthFile(File.ReadAllBytes(typeof(Engine).Assembly.Location)));
                break;
            case "missing":
                // With no copy in the data folder either, deleting the package's file leaves
                // nothing to read.
                File.Delete(rig.PackageFile(InitGame.LogicKey));
                break;
        }
        string? failed = null;
        InitGame.OnLaunchFailed += r => failed = r;
        var game = rig.Start();
        rig.F.StepUntil(() => game.AssemblyDone);
        // AssemblyDone also becomes true on failure. The extra frames give the bar time to reach
        // 100 if the failure did not hold it back.
        rig.F.Step(150);

        Assert.NotNull(failed);
        Assert.Contains(reason, failed);
        Assert.Equal(failed, game.FailureReason);
        Assert.DoesNotContain(100, game.Reported);
        Assert.False(WinUpdate.isCanOpen);
        Assert.Null(rig.UICtrl);
        // The entry can throw only after its assembly was loaded, so exactly one is listed then;
        // the other faults stop before loading.
        Assert.Equal(fault == "throwing entry", rig.F.Engine.HotUpdate.LoadedAssemblies.Count == 1);
        Assert.Contains(rig.F.Lines(LogKind.Error), l => l.StartsWith("The game logic cannot be started: "));
        Assert.NotEqual("LoginUI", Scenes.ActiveScene.Name);
        var tip = WinUpdate._instance!.Transform.Find("InitUI/Tip")?.GetComponent<Text>();
        Assert.Equal(InitGame.FailTip, game.LastTip);
        if (tip is not null) Assert.Equal(InitGame.FailTip, tip.Value); // a template with the initialisation face shows it
    }

    [Fact]
    public void ARefusedMetadataImageIsOnlyLoggedAndTheLaunchGoesOn()
    {
        using var rig = new LaunchRig();
        // Only one of the three metadata images is spoilt, so two are still accepted below and the
        // game logic runs without the third.
        File.WriteAllBytes(rig.PackageFile("Dll/System.dll.bytes"), [1, 2, 3]);
        var game = rig.Start();
        rig.F.StepUntil(() => game.Reported.Contains(100));

        Assert.Null(game.FailureReason);
        Assert.Contains("LoadMetadataForAOTAssembly:System.dll. mode:SuperSet ret:BadImage", rig.F.Lines(LogKind.Log));
        Assert.Equal(2, rig.F.Engine.HotUpdate.MetadataImages.Count);
        Assert.Single(rig.F.Engine.HotUpdate.LoadedAssemblies);
        Assert.NotNull(rig.UICtrl);
    }

    [Fact]
    public void ALoginSceneBundleThatFailsToLoadStopsTheLaunchWithATipInsteadOfWaiting()
    {
        using var rig = new LaunchRig();
        // Single throws unless exactly one manifest key ends this way, so a renamed or doubled
        // bundle shows up here and not as a puzzling failure later.
        var login = rig.Ctrl.fileDic.Single(p => p.Key.EndsWith("/loginui.orvel3d", StringComparison.Ordinal)).Value;
        File.WriteAllBytes(rig.Package + "/Asset/" + login[0], CommonTools.DeEncrypthFile(new byte[256]));
        string? failed = null;
        InitGame.OnLaunchFailed += r => failed = r;
        var game = rig.Start();
        rig.F.StepUntil(() => failed is not null);
        rig.F.Step(30);

        Assert.Contains("the login scene's bundle", failed);
        Assert.Equal(InitGame.SceneFailTip, game.LastTip);
        Assert.DoesNotContain(100, game.Reported);
        Assert.False(WinUpdate.isCanOpen);
    }

    [Fact]
    public void AStepOfTheAssemblyRoutineThatThrowsStopsTheLaunchWithItsTip()
    {
        using var rig = new LaunchRig();
        rig.F.Engine.HotUpdate.Dispose(); // loading the game logic now throws
        var game = rig.Start();
        rig.F.Step(200);

        // The routine counts as done even when a step throws, and the exception's type name ends
        // up in the failure reason.
        Assert.True(game.AssemblyDone);
        Assert.Contains("ObjectDisposedException", game.FailureReason);
        Assert.Equal(InitGame.FailTip, game.LastTip);
        Assert.DoesNotContain(100, game.Reported);
        Assert.Contains(rig.F.Lines(LogKind.Error), l => l.StartsWith("The game logic cannot be started: "));
    }

    [Fact]
    public void WithoutAManifestRecordTheKeyItselfIsLookedForInTheDataFolderThenThePackage()
    {
        using var rig = new LaunchRig();
        // The stored path must be taken before the record is removed, because PackageFile looks
        // the key up in fileDic.
        var stored = rig.PackageFile(InitGame.LogicKey);
        rig.Ctrl.fileDic.Remove(InitGame.LogicKey);
        var fallback = rig.Package + "/Asset/" + InitGame.LogicKey;
        Directory.CreateDirectory(Path.GetDirectoryName(fallback)!);
        File.Copy(stored, fallback);

        // In the package: the installed copy runs.
        var game = rig.Start();
        rig.F.StepUntil(() => game.Reported.Contains(100));
        Assert.Single(rig.F.Engine.HotUpdate.LoadedAssemblies);
        Assert.Contains(rig.F.Log, l => l.Text.Contains("Hot-update assembly"));
    }

    [Fact]
    public void AFallbackCopyInTheDataFolderIsReadFirstButRunsOnlyWithARecord()
    {
        using var rig = new LaunchRig();
        var stored = rig.PackageFile(InitGame.LogicKey);
        rig.Ctrl.fileDic.Remove(InitGame.LogicKey);
        // The same bytes that run from the package without a record are refused here: a data
        // folder copy needs a manifest record to be checked against.
        var local = rig.DataPath + "Asset/" + InitGame.LogicKey;
        Directory.CreateDirectory(Path.GetDirectoryName(local)!);
        File.Copy(stored, local);

        var game = rig.Start();
        rig.F.StepUntil(() => game.AssemblyDone);
        Assert.Contains("has no manifest record", game.FailureReason);
        Assert.Empty(rig.F.Engine.HotUpdate.LoadedAssemblies);
    }

    [Fact]
    public void SynchronousReadsReturnTheBytesOrNothing()
    {
        using var rig = new LaunchRig();
        var game = rig.Start();
        var file = rig.PackageFile(InitGame.LogicKey);
        // The bytes come back exactly as they are on disk, and the logged number is their length.
        // A missing file gives null and an error line instead of an exception.
        Assert.Equal(File.ReadAllBytes(file), game.getTextForStreamingAssets(file));
        Assert.Contains("t_WWW : " + new FileInfo(file).Length, rig.F.Lines(LogKind.Log));
        Assert.Null(game.getTextForStreamingAssets(rig.Package + "/none.bytes"));
        Assert.Contains("error : " + rig.Package + "/none.bytes", rig.F.Lines(LogKind.Error));
        game.Enabled = false;
        // With a parameter the event leaves the behaviour disabled; only the call with null
        // switches it on.
        game.OnThirdPartyInit(GameEvent.GE_Focus_On, EventParameter.Get());
        Assert.False(game.Enabled);
        game.OnThirdPartyInit(GameEvent.GE_Focus_On, null);
        Assert.True(game.Enabled);
    }
}
