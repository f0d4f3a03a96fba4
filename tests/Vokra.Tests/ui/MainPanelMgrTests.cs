/*
 * Checks the panel manager: registering and preloading panels, opening them by kind, opening them
 * behind a wait screen, picking the top one and loading stream textures. Most tests take a
 * PanelContent from Game, which registers a fixed set of panels and dialogs, call the manager
 * through t.M and look panels up with t.P. Switching panels and loading can take frames, so tests
 * step the content before they check the outcome. Textures are loaded by coroutines, which the Run
 * helper drives to their end.
 */
using Orvel;
using Vokra.Tests.resource;
using VOKRA;

namespace Vokra.Tests.ui;

public class MainPanelMgrTests
{
    /// <summary>
    /// The set holds its own special cases: "Odd" has a type that is neither panel nor dialog,
    /// "Broken" has a path without a prefab, and "Ghost", used by tests, is not registered. Type 2
    /// makes a dialog. The two Tie dialogs share layer and sub, so their sort orders are equal.
    /// </summary>
    private static PanelContent Game(Action<ResContent>? more = null)
    {
        var t = new PanelContent(["UIMain", "Alpha", "Beta", "UIWaitDialog", "Dlg", "Odd", "CommonTopBar", "Tie1", "Tie2", "Wide"], more: more);
        t.Register(
            PanelContent.Cfg("UIMain"), PanelContent.Cfg("Alpha", sub: 5), PanelContent.Cfg("Beta"),
            PanelContent.Cfg("UIWaitDialog", type: 2, layer: 2), PanelContent.Cfg("Dlg", type: 2, layer: 1),
            PanelContent.Cfg("Odd", type: 3), PanelContent.Cfg("Broken", path: "UI/Prefabs/Panels/Nowhere"),
            PanelContent.Cfg("CommonTopBar", type: 2, layer: 2, sub: 50, ignoreguide: true),
            PanelContent.Cfg("Tie1", type: 2, layer: 1, sub: 9), PanelContent.Cfg("Tie2", type: 2, layer: 1, sub: 9),
            PanelContent.Cfg("Wide", type: 2, fullview: true));
        return t;
    }

    [Fact]
    public void InitCfgRegistersOnceAndPreloadsEvenShortNames()
    {
        using var t = new PanelContent(["UIMain", "Ab", "Shop"]);
        var first = PanelContent.Cfg("Shop");
        t.M.initCfg([PanelContent.Cfg("UIMain", preload: true), PanelContent.Cfg("Ab", preload: true), first, PanelContent.Cfg("Shop", layer: 2)]);
        // "Ab" is left out of the map but is still preloaded, so the preload list and the map
        // differ. Of the two "Shop" entries the first is kept.
        Assert.Equal(["UIMain", "Shop"], t.M.mPrefabMap.Keys);
        Assert.Same(first, t.M.GetPanelConfig("Shop"));
        Assert.Equal(["UIMain", "Ab"], t.M.panelDic.Keys);
        Assert.False(t.M.HasPanel("Ab"));
        Assert.Equal(["UIMain", "Ab"], t.M.mPreloadList.Select(c => c.panelName));

        // Destroying the panel first shows that the second call loads it again, though it ignores
        // the new list.
        t.M.DestroyPanel("Ab");
        t.M.initCfg([PanelContent.Cfg("Other")]); // registers nothing, retries the preloads
        Assert.False(t.M.HasPanel("Other"));
        Assert.True(t.M.isLoadedPanel("Ab"));
        Assert.True(t.M.IsPreload("UIMain"));

        // No list: one error line, and the preloads are still retried.
        t.M.DestroyPanel("Ab");
        t.M.initCfg(null!);
        Assert.Contains("initCfg: 没有界面配置列表", t.Errors);
        Assert.True(t.M.isLoadedPanel("Ab"));
    }

    [Fact]
    public void OpenByKind()
    {
        using var t = Game();
        // Both return null: "Ghost" has no configuration and "Odd" no kind that can be opened.
        Assert.Null(t.M.Open("Ghost"));
        Assert.Null(t.M.Open("Odd"));
        int finished = 0;
        var alpha = t.M.Open("Alpha", "p", false, () => finished++);
        Assert.Same(t.P("Alpha"), alpha);
        // With no panel to switch from, the callback has already run when Open returns, and the
        // parameter has reached the panel.
        Assert.Equal((1, "p"), (finished, alpha!.param));
        var beta = t.M.Open("Beta"); // the switch ends a frame later; the panel is returned at once
        Assert.NotNull(beta);
        Assert.False(beta!.IsShown);
        t.Step(2);
        Assert.True(beta.IsShown);

        // A dialog closes the current panel first (its name stays current); the dialog gets no parameter.
        var dlg = t.M.Open("Dlg", "ignored", false, () => finished++);
        // The count is still 1, so a dialog doesn't run the callback passed to Open either.
        Assert.Equal((true, null, false, "Beta", 1), (dlg!.IsShown, dlg.param, beta.IsShown, t.M.CurPanelName, finished));

        // ...unless it is UIMain.
        t.M.Open("UIMain");
        t.Step(2);
        t.M.Open("Dlg");
        Assert.True(t.P("UIMain").IsShown);

        t.M.Close("Dlg");
        Assert.False(dlg.IsShown);
        t.M.CloseCurPanel();
        // UIMain is also exempt from CloseCurPanel, while Alpha, made current below, does get
        // hidden by it.
        Assert.True(t.P("UIMain").IsShown);
        t.M.Open("Alpha");
        t.M.CloseCurPanel();
        Assert.False(t.P("Alpha").IsShown);
        t.M.Open("Dlg");
        // A dialog can be closed through the panel itself as well as by name through the manager.
        t.P("Dlg").Close();
        Assert.False(t.P("Dlg").IsShown);
    }

    /// <summary>Set-up before OpenAsyn: "" none, "current" the panel is already current, "none" nothing current.</summary>
    public static TheoryData<string, string, bool, string?> AsyncCases => new()
    {
        // name, set-up, with a callback, what the callback gets (null: null; "-": never called)
        { "Alpha", "", true, "Alpha" },
        { "Alpha", "current", true, "Alpha" },
        { "Broken", "none", true, null },
        { "Broken", "", true, null },
        { "Dlg", "", false, "-" },
        { "Dlg", "", true, "Dlg" },
        { "Odd", "", true, null },
    };

    [Theory, MemberData(nameof(AsyncCases))]
    public void OpenAsynAlwaysClosesTheWaitScreenAndCallsBack(string name, string setUp, bool withCallback, string? expected)
    {
        using var t = Game();
        // "current" shows the tested panel beforehand, "none" shows nothing, and any other set-up
        // shows UIMain.
        if (setUp != "none") t.M.ShowPanel(setUp == "current" ? name : "UIMain");
        var got = new List<PanelBase?>();
        t.M.OpenAsyn(name, withCallback ? got.Add : null);
        // Waits until the wait screen is hidden and, if a callback was given, until it was called.
        // The limit of 20 frames turns a hang into a failed check.
        for (int i = 0; i < 20 && (t.P("UIWaitDialog").IsShown || (withCallback && got.Count == 0)); i++) t.Step();
        Assert.False(t.P("UIWaitDialog").IsShown);
        // The wait screen must appear and go exactly once, in that order, even when the panel
        // fails to open.
        Assert.Equal(["+UIWaitDialog", "-UIWaitDialog"], t.Events.Where(e => e.EndsWith("UIWaitDialog")));
        // "-" means no call at all, whereas null means one call that received no panel.
        if (expected == "-") Assert.Empty(got);
        else Assert.Equal(expected, Assert.Single(got)?.PanelName);
    }

    [Fact]
    public void OpenAsynKeepsTheWaitScreenUpWhileTheBundleLoads()
    {
        // The prefab lies in a folder apart from the other panels, so its bundle still has to load
        // when OpenAsyn is called.
        using var t = Game(c => c.Write("UI/Prefabs/Far/Faraway.prefab.json", PanelContent.PanelJson()));
        t.M.initCfg([]);
        t.M.RegPanel(PanelContent.Cfg("Faraway", path: "UI/Prefabs/Far/Faraway"), "Faraway");
        t.M.ShowPanel("UIMain");
        var got = new List<PanelBase?>();
        t.M.OpenAsyn("Faraway", got.Add);
        // Checked before any step: the wait screen is up within the call, and the callback must
        // not have come yet.
        Assert.True(t.P("UIWaitDialog").IsShown);
        Assert.Empty(got);
        for (int i = 0; i < 20 && got.Count == 0; i++) t.Step();
        Assert.Equal("Faraway", Assert.Single(got)!.PanelName);
        Assert.True(got[0]!.IsShown);
        Assert.False(t.P("UIWaitDialog").IsShown);
    }

    [Fact]
    public void AWaitScreenOfKindPanelThatAppearsAfterTheScreenStillCloses()
    {
        // The wait screen is a panel not loaded yet (its switch ends a frame later); the screen is loaded and its
        // template held, so it opens within the call, before the wait screen is up.
        using var t = new PanelContent(["UIMain", "Alpha", "UIWaitDialog"]);
        // Without type 2 the wait screen is a panel, so showing it is itself a switch of the
        // current panel, which could displace Alpha.
        t.Register(PanelContent.Cfg("UIMain"), PanelContent.Cfg("Alpha"), PanelContent.Cfg("UIWaitDialog", layer: 2));
        t.M.ShowPanel("Alpha");
        t.M.ShowPanel("UIMain");
        t.Step(2);
        var got = new List<PanelBase?>();
        t.M.OpenAsyn("Alpha", got.Add);
        // These steps give the late wait screen time to appear and be closed again.
        t.Step(5);
        Assert.Same(t.P("Alpha"), Assert.Single(got));
        Assert.Equal(("Alpha", true, false), (t.M.CurPanelName, t.P("Alpha").IsShown, t.P("UIWaitDialog").IsShown));
        // Alpha must be the one panel left showing, so neither UIMain nor the wait screen may
        // linger.
        Assert.Equal(["Alpha"], t.M.panelDic.Where(kv => kv.Value.IsShown).Select(kv => kv.Key));
    }

    [Fact]
    public void OpenAsynOfAnUnknownNameDoesNothing()
    {
        using var t = Game();
        bool called = false;
        t.M.OpenAsyn("Ghost", _ => called = true);
        t.Step(5);
        Assert.False(called);
        // The name is rejected before the wait screen is even loaded, and the callback isn't run.
        Assert.Null(t.M.GetLoadedPanel("UIWaitDialog"));
    }

    [Fact]
    public void GetTopUIPicksTheHighestSortOrderAndTheFirstLoadedOnATie()
    {
        using var t = Game();
        t.M.ShowPanel("Alpha");
        Assert.Same(t.P("Alpha"), t.M.GetTopUI(false));
        t.M.ShowDialog("Tie2");
        t.M.ShowDialog("Tie1");
        // Registration order doesn't decide a tie: Tie1 was registered first, but Tie2 was shown
        // and so loaded first.
        Assert.Same(t.P("Tie2"), t.M.GetTopUI(false)); // 209 each: Tie2 was loaded first
        t.M.ShowDialog("CommonTopBar"); // 450, ignoreguide
        // The argument says whether panels marked ignoreguide count. With true the bar's 450 wins;
        // with false it is skipped and the 209 of Tie2 is the highest.
        Assert.Same(t.P("CommonTopBar"), t.M.GetTopUI(true));
        Assert.Same(t.P("Tie2"), t.M.GetTopUI(false));
        t.M.HideDialog("Tie2");
        // A hidden dialog no longer counts, although it stays loaded.
        Assert.Same(t.P("Tie1"), t.M.GetTopUI(false));

        Assert.False(t.M.IsHaveFullView());
        t.M.ShowDialog("Wide");
        Assert.True(t.M.IsHaveFullView());
    }

    [Fact]
    public void ADuplicateManagerRemovesOnlyItselfAndTheInstanceLogsItsEnd()
    {
        using var t = Game();
        var root = CoreEntry.CoreRootObj;
        // The second manager sits on the same root object as the other core components. It must
        // remove its own component, since destroying the object would take the event manager and
        // the first instance with it.
        var duplicate = root.AddComponent<MainPanelMgr>();
        t.Step();
        Assert.False(duplicate);
        Assert.True(root);
        Assert.True(CoreEntry.gEventMgr);
        Assert.Same(t.M, MainPanelMgr.Instance);
        // The duplicate goes without the log line that marks the end of the real instance.
        Assert.DoesNotContain(t.Info, l => l.StartsWith("[SingletonBehaviour]"));

        MainPanelMgr.gotoPanel("MainUIPanel");
        Assert.Equal("MainUIPanel", MainPanelMgr.FirstPanel);

        EngineObject.Destroy(t.M);
        t.Step();
        // The text has to match the logged line letter for letter, so its spelling must be kept.
        Assert.Contains("[SingletonBehaviour] destory singleton. type=MainPanelMgr", t.Info);
    }

    private static void Run(PanelContent t, System.Collections.IEnumerator routine)
    {
        var r = t.M.StartRoutine(routine);
        // Steps at most 10 frames; a routine that hasn't finished by then fails the check below.
        for (int i = 0; i < 10 && !r.IsDone; i++) t.Step();
        Assert.True(r.IsDone);
    }

    private static void WithImages(ResContent c)
    {
        // The sizes differ so that a test can tell by width which image was loaded. The files lie
        // under "UI/", which the names passed to LoadStreamTexture leave out.
        c.Write("UI/Textures/Logo.png", ResContent.Png(4, 2));
        c.Write("UI/Textures/Back.png", ResContent.Png(8, 8));
    }

    [Fact]
    public void StreamTexturesAreReadFromTheirBundleFilesWithFallbacks()
    {
        using var t = Game(WithImages);
        Run(t, MainPanelMgr.LoadStreamTexture("Textures/Logo.png", "", ""));
        // The first load is cached under its path; the one below is cached under the name it was
        // given, "logo".
        var logo = MainPanelMgr.GetTexture2D("Textures/Logo.png")!;
        Assert.Equal((4, 2), (logo.Width, logo.Height));
        Run(t, MainPanelMgr.LoadStreamTexture("Textures/Logo.png", "logo", ""));
        Assert.NotNull(MainPanelMgr.GetTexture2D("logo"));

        // The bundle loads but holds no such texture: the fallback is cached under its own name.
        Run(t, MainPanelMgr.LoadStreamTexture("Prefabs/Panels/Alpha.png", "", "Textures/Back.png"));
        Assert.Null(MainPanelMgr.GetTexture2D("Prefabs/Panels/Alpha.png"));
        // The width of 8 proves that this is Back.png and not the logo, which is 4 wide.
        Assert.Equal(8, MainPanelMgr.GetTexture2D("Textures/Back.png")!.Width);

        // No bundle, no fallback; a texture missing from its bundle, no fallback.
        Run(t, MainPanelMgr.LoadStreamTexture("Textures/None.png", "", ""));
        Run(t, MainPanelMgr.LoadStreamTexture("Prefabs/Panels/Beta.png", "", ""));
        // The two failures have different lines: a missing bundle ends in a full-width colon, a
        // texture missing from its bundle doesn't.
        Assert.Contains("load Textures/None.png error：", t.Errors);
        Assert.Contains("load Prefabs/Panels/Beta.png error", t.Errors);
        Assert.Null(MainPanelMgr.GetTexture2D("Textures/None.png"));

        MainPanelMgr.ClearTexture2D();
        Assert.Null(MainPanelMgr.GetTexture2D("logo"));
    }

    [Fact]
    public void AStreamTextureReusesABundleTheLoadModuleHolds()
    {
        using var t = Game(WithImages);
        var held = LoadModule.Instance!.LoadTexture("UI/Textures/Logo")!;
        Run(t, MainPanelMgr.LoadStreamTexture("Textures/Logo.png", "logo", ""));
        // The cache must hold the very object the load module has, not a second copy. The check
        // after it shows that the module's own texture survived the stream load.
        Assert.Same(held, MainPanelMgr.GetTexture2D("logo"));
        Assert.Same(held, LoadModule.Instance.LoadTexture("UI/Textures/Logo"));
    }

    [Fact]
    public void SetLoadImageShowsACachedTexture()
    {
        using var t = Game(WithImages);
        Run(t, MainPanelMgr.LoadStreamTexture("Textures/Logo.png", "logo", ""));
        var go = new SceneObject("Pic", typeof(Image));
        var raw = new SceneObject("Raw", typeof(RawImage)).GetComponent<RawImage>()!;
        CommonTools.SetLoadImage(go.GetComponent<Image>()!, "logo", 1);
        var sprite = go.GetComponent<Image>()!.Sprite!;
        Assert.Same(MainPanelMgr.GetTexture2D("logo"), sprite.Texture);
        // The sprite made for an Image covers the whole 4 x 2 texture, while a RawImage below
        // takes the texture itself.
        Assert.Equal((0f, 0f, 4f, 2f), (sprite.Rect.X, sprite.Rect.Y, sprite.Rect.Width, sprite.Rect.Height));
        CommonTools.SetLoadImage(raw, "logo", 0);
        Assert.Same(MainPanelMgr.GetTexture2D("logo"), raw.Texture);
        CommonTools.SetLoadImage(raw, "nothing", 0);
        // Each call logs a start line, and a second line names the kind of component it filled.
        // The unknown name gets its start line and nothing more.
        Assert.Equal(["SetLoadImage ::: Start::logo", "SetLoadImage ::: Sprite!!!logo", "SetLoadImage ::: Start::logo",
            "SetLoadImage ::: RawImage!!!logo", "SetLoadImage ::: Start::nothing"], t.Info.Where(l => l.StartsWith("SetLoadImage")));
    }
}
