using Orvel;
using VOKRA;

namespace Vokra.Tests.util;

public class DeviceBridgeTests
{
    /// <summary>
    /// The rows sit on both sides of the two limits: class 1 ends at 1666 MB and class 2 at 2100
    /// MB, both inclusive.
    /// </summary>
    [Theory]
    // memory MB -> class
    [InlineData(512, 1)]
    [InlineData(1666, 1)]
    [InlineData(1667, 2)]
    [InlineData(2100, 2)]
    [InlineData(2101, 3)]
    [InlineData(16000, 3)]
    public void QualityClassFollowsMemorySize(int memory, int quality)
    {
        using var f = new Framework();
        f.Engine.Platform.SystemMemorySize = memory;
        Assert.Equal(quality, SettingManager.Instance.GetPhoneQuality());
        Assert.Contains("phone qua:" + quality, f.Lines(LogKind.Log));
    }

    /// <summary>
    /// 1024 MB is class 1, which renders at three quarters of the screen, rounded up: 1137 x 0.75 =
    /// 852.75 gives 853, and 641 x 0.75 = 480.75 gives 481. 4096 MB is class 3 and keeps the full
    /// size and the higher shader detail.
    /// </summary>
    [Theory]
    // memory, screen -> render resolution, shader detail
    [InlineData(1024, 1080, 2340, 810, 1755, 500)]
    [InlineData(1024, 1137, 641, 853, 481, 500)]
    [InlineData(4096, 1080, 2340, 1080, 2340, 1000)]
    public void StartUpResolutionFollowsTheQualityClass(int memory, int width, int height, int renderWidth, int renderHeight, int lod)
    {
        using var f = new Framework();
        f.Engine.Platform.SystemMemorySize = memory;
        f.Engine.Screen.Width = width;
        f.Engine.Screen.Height = height;
        var settings = SettingManager.Instance;
        // Until SetScreenResolution runs, the manager reports its built-in 1136 x 640, whatever
        // the engine's screen says.
        Assert.Equal((1136, 640), (settings.ScreenWidth, settings.ScreenHeight));
        settings.SetScreenResolution();
        Assert.Equal((width, height), (settings.ScreenWidth, settings.ScreenHeight));
        Assert.Equal(new Resolution(renderWidth, renderHeight), Screen.CurrentResolution);
        Assert.True(Screen.FullScreen);
        Assert.Equal(lod, Graphics.GlobalMaximumLod);

        // An explicit scale overrides the quality class: 1 gives the full screen and 0 gives three
        // quarters, also for the 4096 MB row. The sizes are computed from the real screen and not
        // from the current render size, so going from one to the other does not shrink it twice.
        settings.setDesignContentScale(1);
        Assert.Equal(new Resolution(width, height), Screen.CurrentResolution);
        settings.setDesignContentScale(0);
        Assert.Equal(new Resolution((int)Math.Ceiling(0.75 * width), (int)Math.Ceiling(0.75 * height)), Screen.CurrentResolution);
    }

    /// <summary>
    /// A recognised model is the family name plus its number, with the letter and suffix dropped:
    /// "Mali-T830 MP2" becomes "Mali830". "Mali-G76" is not recognised and gives null.
    /// </summary>
    [Theory]
    [InlineData("Adreno (TM) 640", "Adreno640")]
    [InlineData("Mali-T830 MP2", "Mali830")]
    [InlineData("Mali-G76", null)]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", null)]
    [InlineData("", null)]
    public void GpuModelsAreRecognisedAndTheMatchAlwaysGivesThree(string gpu, string? model)
    {
        using var f = new Framework();
        Assert.Equal(model, SettingManager.GpuModel(gpu));
        Assert.Equal(3, SettingManager.Instance.GraphicMatching(gpu));
        // The log line must appear exactly when a model was found. For null the text searched for
        // is the bare prefix, which must be absent.
        Assert.Equal(model is not null, f.Lines(LogKind.Log).Contains("GPU型号1:" + model));
        Assert.Equal(3, SettingManager.Instance.deviceModelMatching(gpu));
        Assert.Equal(0, SettingManager.Instance.GetDeviceQuality(1, gpu));
    }

    [Fact]
    public void PicSettingDefaultsToTwoAndEveryWriteIsAnnounced()
    {
        using var data = new TempFolder("prefs");
        using var f = new Framework();
        f.Engine.Platform.DataRoot = data;
        var seen = new List<int>();
        CoreEntry.gEventMgr.AddListener(GameEvent.GE_SETTING_CHANGE, (_, p) => seen.Add(p!.intParameter), false);
        Assert.Equal(2, SettingManager.Instance.PicSetting);
        SettingManager.Instance.PicSetting = 3;
        SettingManager.Instance.PicSetting = 3;
        Assert.Equal(3, f.Engine.Prefs.GetInt("PicSetting"));
        Assert.Equal([3, 3], seen);
    }

    [Fact]
    public void FocusChangesAnnounceTimeWithAndWithoutFocus()
    {
        using var f = new Framework();
        var app = CoreEntry.CoreRootObj.AddComponent<ApplicationFunction>();
        var seen = new List<(GameEvent, float)>();
        foreach (var e in new[] { GameEvent.GE_Focus_Off, GameEvent.GE_Focus_On })
            CoreEntry.gEventMgr.AddListener(e, (ge, p) => seen.Add((ge, p!.floatParameter)), false);

        // The clock runs 10, 100, 130. Focus is gained at 10, lost at 100 after 90 seconds with
        // it, and regained at 130 after 30 seconds without. Each event carries the length of the
        // period that just ended.
        f.Engine.Step(10);
        f.Engine.SendFocus(true); // first gain: nothing
        Assert.Empty(seen);
        f.Engine.Step(90);
        f.Engine.SendFocus(false);
        f.Engine.Step(30);
        f.Engine.SendFocus(true);
        Assert.Equal([(GameEvent.GE_Focus_Off, 90f), (GameEvent.GE_Focus_On, 30f)], seen.Select(s => (s.Item1, MathF.Round(s.Item2, 3))));
        // The component's fields hold the moments of the changes, not the lengths carried by the
        // events.
        Assert.Equal((100f, 130f), (MathF.Round(app.focusOffTime, 3), MathF.Round(app.focusOnTime, 3)));
    }

    [Fact]
    public void FocusLostBeforeEverGainedCountsFromMinusOne()
    {
        using var f = new Framework();
        CoreEntry.CoreRootObj.AddComponent<ApplicationFunction>();
        float held = 0;
        CoreEntry.gEventMgr.AddListener(GameEvent.GE_Focus_Off, (_, p) => held = p!.floatParameter, false);
        f.Engine.Step(5);
        f.Engine.SendFocus(false);
        // The last gain starts at -1, so a loss at 5 reports 5 - (-1) = 6 seconds.
        Assert.Equal(6f, held, 3);
    }

    [Fact]
    public void TheSimulatedJavaSideAnswersTheDeviceCallsAndEveryHandleIsReleased()
    {
        using var f = new Framework();
        var java = SimulatedJava.Android(out var activity, versionCode: 1207);
        f.Engine.Java = java;
        f.Engine.Platform.Kind = RuntimePlatform.Android;
        var bridge = java.Class(Miscellaneous.BridgeClass);
        bridge.Methods["GetBrand"] = _ => "Nordak";
        bridge.Methods["GetModel"] = _ => "N7";
        // Echoes its first argument, so the answer "secure:activity" proves that the current
        // activity was passed along.
        bridge.Methods["GetSecureID"] = a => "secure:" + a[0];
        bridge.Methods["GetDeveiceId"] = a => "device:" + a[0];
        bridge.Methods["GetMac"] = _ => "02:00:00:00:00:00";

        Assert.Equal("Nordak", Miscellaneous.GetBrand());
        Assert.Equal("N7", Miscellaneous.GetModel());
        Assert.Equal("secure:activity", Miscellaneous.GetSecureID());
        Assert.Equal("device:activity", Miscellaneous.GetDeveiceId());
        Assert.Equal("02:00:00:00:00:00", Miscellaneous.GetMac());
        Assert.Equal(1207, CommonTools.GetVersionCode());
        Assert.Equal(1, java.LiveHandles); // only the kept activity
        Assert.Contains("packageManager.getPackageInfo(com.nordak.lumawave, 0)", java.Calls);

        activity.Methods["isBra"] = _ => "0";
        activity.Methods["getZone"] = _ => "Europe/Paris";
        activity.Methods["getCountryCode"] = _ => "FR";
        activity.Methods["hasSim"] = _ => true;
        // The component queries the activity while the engine steps and logs each answer, so the
        // step has to come before the log is read.
        new SceneObject("diag").AddComponent<NewText>();
        f.Step();
        var log = f.Lines(LogKind.Log);
        foreach (var line in new[] { "-----------------------------currentActivity-------------------------", "isBra = 0", "getZone = Europe/Paris", "getCountryCode = FR", "hasSim = True" })
            Assert.Contains(line, log);
        // Still one handle: the diagnostic calls must release what they opened.
        Assert.Equal(1, java.LiveHandles);
    }

    [Fact]
    public void MissingJavaClassesAndMethodsFallBackToEmptyAnswers()
    {
        using var f = new Framework();
        // The desktop player has no Java side at all.
        Assert.Equal("", Miscellaneous.GetBrand());
        Assert.Equal(0, CommonTools.GetVersionCode());
        // Separates the two halves: static state from the calls without a Java side is reset
        // before one is installed.
        Miscellaneous.ResetStatics();

        // An Android side without the bridge class, then one whose bridge lacks a method, and a broken package chain.
        var java = SimulatedJava.Android(out var activity);
        f.Engine.Java = java;
        // Must run before the next line, because asking the simulation for the bridge class is
        // what creates it. Here the class is still missing, which gives the ClassNotFoundException
        // checked below.
        Assert.Equal("", Miscellaneous.GetModel());
        java.Class(Miscellaneous.BridgeClass).Methods["GetBrand"] = _ => "Nordak";
        Assert.Equal("Nordak", Miscellaneous.GetBrand());
        Assert.Equal("", Miscellaneous.GetMac());
        // Breaks the chain of calls that leads to the package information, so the version code
        // falls back to 0.
        activity.Methods.Remove("getApplicationContext");
        Assert.Equal(0, CommonTools.GetVersionCode());
        new SceneObject("diag").AddComponent<NewText>(); // the activity has none of the diagnostic methods
        f.Step();
        // The failed calls must release their handles too; the kept activity is the one that
        // remains.
        Assert.Equal(1, java.LiveHandles);
        var errors = f.Lines(LogKind.Error);
        Assert.Contains(errors, e => e.Contains("ClassNotFoundException: " + Miscellaneous.BridgeClass));
        Assert.Contains(errors, e => e.Contains("NoSuchMethodError: GetMac"));
        Assert.Contains(errors, e => e.Contains("NoSuchMethodError: isBra"));
    }

    [Fact]
    public void APlayerWithoutACurrentActivityIsReported()
    {
        using var f = new Framework();
        var java = SimulatedJava.Android(out _);
        // The player class exists but its activity is null. Nothing can be kept, so the handle
        // count at the end is 0 here and not 1.
        java.Class(Engine.JavaPlayerClass).Fields["currentActivity"] = null;
        f.Engine.Java = java;
        Assert.Equal(0, CommonTools.GetVersionCode());
        Assert.Contains(f.Lines(LogKind.Error), e => e.Contains("currentActivity"));
        Assert.Equal(0, java.LiveHandles);
    }

    [Fact]
    public void TheIosBridgeIsInertAndItsFailedInitLeavesItUsable()
    {
        using var f = new Framework();
        var ios = sdkiosctrl.Instance;
        // The failing init runs in this step. Its exception ends up in the log instead of stopping
        // the step, and Instance still returns the same object.
        f.Step();
        Assert.Same(ios, sdkiosctrl.Instance);
        Assert.Contains(f.Lines(LogKind.Exception), l => l.Contains("NotImplementedException"));
        // These calls have no result to compare; the test passes them as long as none throws.
        ios.SendWxLogin();
        ios.pay("a", "b", "c", "d", "e", "f", "g");
        ios.aliPay("x");
        ios.OpenSettingPanel();
        ios.ShareCallBack("s");
        Assert.Equal("", ios.RequestIDFA());
        ios.LogonCallback("login ok");
        Assert.Contains("login ok", f.Lines(LogKind.Log));
    }
}
