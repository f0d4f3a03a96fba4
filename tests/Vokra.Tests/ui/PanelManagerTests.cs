/*
 * Tests the main panel manager, which keeps one current panel with a stack of names behind it, a
 * separate list of shown dialogs, and the UI roots that panels are placed under. Table-driven
 * cases play short sequences and compare the stack, the list and what is visible. Others check
 * re-entrant calls from hooks and listeners, logging of bad input, and placement. Configurations
 * have to be registered before a name can be shown. A switch to a panel that is not loaded may
 * finish a frame later, so the tests step after it.
 */
using System.Numerics;
using Orvel;
using VOKRA;

namespace Vokra.Tests.ui;

public class PanelManagerTests
{
    private static readonly string[] Names = ["UIMain", "Alpha", "Beta", "Login", "UIWaitDialog", "Dlg", "Dlg2", "TopDlg", "CommonTopBar"];

    /// <summary>
    /// Plain panels have type 1 and layer 0. The dialogs differ in their layer: 1 for the two
    /// ordinary ones, 2 for "TopDlg" and "UIWaitDialog", and 0 for "CommonTopBar". The dialog cases
    /// depend on these differences.
    /// </summary>
    private static PanelContent Game()
    {
        var t = new PanelContent(Names);
        t.Register(
            PanelContent.Cfg("UIMain"), PanelContent.Cfg("Alpha"), PanelContent.Cfg("Beta"), PanelContent.Cfg("Login"),
            PanelContent.Cfg("UIWaitDialog", type: 2, layer: 2),
            PanelContent.Cfg("Dlg", type: 2, layer: 1), PanelContent.Cfg("Dlg2", type: 2, layer: 1),
            PanelContent.Cfg("TopDlg", type: 2, layer: 2), PanelContent.Cfg("CommonTopBar", type: 2, layer: 0));
        return t;
    }

    /// <summary>Shows the panels in order, each switch run to its end.</summary>
    private static void ShowAll(PanelContent t, IEnumerable<string> names)
    {
        foreach (var n in names)
        {
            t.M.ShowPanel(n);
            // Without these frames the next request could arrive while the previous panel is still
            // waiting to be switched in.
            t.Step(2);
        }
    }

    /// <summary>
    /// With "Login", "UIMain", "Alpha" the way back skips "UIMain" and lands on "Login", but with
    /// "UIMain" at the bottom it stops there. With nothing to return to, or only "UIWaitDialog"
    /// below, the result is false and the stack empties, yet "Alpha" stays current and shown. After
    /// HideAllPanel the top entry "Beta" is shown again without being popped.
    /// </summary>
    public static TheoryData<string[], bool, bool, string[], string> StackCases => new()
    {
        // shown in order, then HideAllPanel?, ReturnPrePanel's result, the stack after (bottom first), the current panel after
        { ["UIMain", "Alpha", "Beta"], false, true, ["UIMain", "Alpha"], "Alpha" },
        { ["Login", "UIMain", "Alpha"], false, true, ["Login"], "Login" },
        { ["UIMain", "Alpha"], false, true, ["UIMain"], "UIMain" },
        { ["Alpha"], false, false, [], "Alpha" },
        { ["UIWaitDialog", "Alpha"], false, false, [], "Alpha" },
        { ["Alpha", "Beta"], true, true, ["Alpha", "Beta"], "Beta" },
    };

    [Theory, MemberData(nameof(StackCases))]
    public void ReturnPrePanelWalksTheStack(string[] shown, bool hideAll, bool switched, string[] stackAfter, string current)
    {
        using var t = Game();
        ShowAll(t, shown);
        // Checks the starting point first: each name shown has been pushed once, in order.
        Assert.Equal(shown, t.Stack);
        if (hideAll) t.M.HideAllPanel(false);
        Assert.Equal(switched, t.M.ReturnPrePanel(false));
        Assert.Equal(stackAfter, t.Stack);
        Assert.Equal(current, t.M.CurPanelName);
        // Exactly the current panel is shown.
        Assert.Equal([current], t.M.panelDic.Where(kv => kv.Value.IsShown).Select(kv => kv.Key));
    }

    /// <summary>Steps: "panel X" (ShowPanel, run to its end), "dialog X", "hide X" (HideDialog), "hideall"
    /// (HideAllDialog), "kill X" (destroy the object outside the manager).</summary>
    public static TheoryData<string, string[], string[]> DialogCases => new()
    {
        // the steps, the listed dialogs after, the dialogs visible after
        { "panel Alpha; dialog Dlg; dialog Dlg", ["Dlg", "Dlg"], ["Dlg"] },
        { "panel Alpha; dialog Dlg; dialog Dlg; hide Dlg", ["Dlg"], [] },
        { "panel Alpha; dialog Dlg; dialog TopDlg; panel Beta", [], ["TopDlg"] },
        { "panel Alpha; panel Beta; dialog Dlg; panel Alpha", ["Dlg"], ["Dlg"] },
        { "panel Alpha; dialog Dlg; dialog CommonTopBar; hideall", ["Dlg", "CommonTopBar"], ["CommonTopBar"] },
        { "panel Alpha; dialog Dlg; hideall; dialog Dlg", ["Dlg", "Dlg"], ["Dlg"] },
        { "panel Alpha; dialog Dlg; dialog Dlg2; kill Dlg", ["Dlg2"], ["Dlg2"] },
    };

    /// <summary>
    /// Showing a dialog twice lists it twice, and hiding it once removes one entry but makes it
    /// invisible. Switching to a panel that was not in the stack empties the list and leaves
    /// "TopDlg" visible, while going back to "Alpha" keeps "Dlg" listed and visible. HideAllDialog
    /// keeps the entries and spares "CommonTopBar".
    /// </summary>
    [Theory, MemberData(nameof(DialogCases))]
    public void DialogsAreListedInShowOrder(string steps, string[] listed, string[] visible)
    {
        using var t = Game();
        foreach (var step in steps.Split("; "))
        {
            var parts = step.Split(' ');
            switch (parts[0])
            {
                case "panel": t.M.ShowPanel(parts[1]); t.Step(2); break;
                case "dialog": Assert.NotNull(t.M.ShowDialog(parts[1])); break;
                case "hide": t.M.HideDialog(parts[1]); break;
                case "hideall": t.M.HideAllDialog(); break;
                // The object dies without the manager being told, and the frame lets the
                // destruction take effect.
                case "kill": EngineObject.Destroy(t.P(parts[1]).SceneObject); t.Step(); break;
            }
        }
        // The filter uses the engine's truth value of an object, which is false for a destroyed
        // one, so dead entries left in the list are not compared.
        Assert.Equal(listed, t.M.mShowDlgList.Where(d => d).Select(d => d.PanelName));
        string[] dialogs = ["Dlg", "Dlg2", "TopDlg", "CommonTopBar"];
        Assert.Equal(visible, dialogs.Where(d => t.M.GetLoadedPanel(d) is { } p && p.SceneObject.ActiveSelf));
        // Listed names are found, dead entries are skipped.
        foreach (var name in listed) Assert.Same(t.M.GetLoadedPanel(name), t.M.GetDialog(name));
        Assert.Null(t.M.GetDialog("Nothing"));
        // A dialog counts only if it is both listed and visible, and "CommonTopBar" does not
        // count. So the result is false after "hideall", and also when only the unlisted "TopDlg"
        // is visible.
        Assert.Equal(listed.Any(n => n != "CommonTopBar" && visible.Contains(n)), t.M.HasDialog());
    }

    [Fact]
    public void HideAllDialogSendsNoCloseAndALaterShowDialogShowsAgain()
    {
        using var t = Game();
        t.M.ShowPanel("Alpha");
        t.M.ShowDialog("Dlg");
        t.Events.Clear();
        t.M.HideAllDialog();
        // The dialogs are made invisible without a close event, so listeners on GE_UI_CLOSE do not
        // learn of it.
        Assert.Empty(t.Events);
        Assert.False(t.M.HasDialog());
        // The dialog is still listed from the first call. That must not make ShowDialog treat it
        // as visible and leave its object inactive.
        var dlg = t.M.ShowDialog("Dlg")!;
        Assert.True(dlg.SceneObject.ActiveSelf);
        Assert.True(dlg.IsShown);
        Assert.True(t.M.HasDialog());
    }

    [Fact]
    public void ADialogWhoseDisableHookShowsAnotherDialogDoesNotBreakHideAllDialog()
    {
        using var t = Game();
        t.M.ShowPanel("Alpha");
        t.M.ShowDialog("Dlg");
        t.M.ShowDialog("TopDlg");
        // The hook runs while HideAllDialog is walking the list and adds an entry to that same
        // list, which would break a plain enumeration of it.
        t.P("Dlg").onDisable = () => t.M.ShowDialog("Dlg2");
        t.M.HideAllDialog();
        // Removed so that disabling "Dlg" later does not open a dialog again.
        t.P("Dlg").onDisable = null;

        // The dialog opened by the hook is appended at the end, and the walk in progress does not
        // hide it.
        Assert.Equal(["Dlg", "TopDlg", "Dlg2"], t.M.mShowDlgList.Select(d => d.PanelName));
        Assert.Equal([false, false, true], t.M.mShowDlgList.Select(d => d.SceneObject.ActiveSelf));
    }

    [Fact]
    public void ACloseListenerThatSwitchesPanelsDoesNotBreakHideAllPanel()
    {
        using var t = Game();
        t.M.ShowPanel("Alpha");
        t.M.ShowDialog("Dlg");
        t.M.ShowDialog("Dlg2");
        // Switching panels hides the listed dialogs from inside HideAllPanel's own walk.
        bool once = false;
        CoreEntry.gEventMgr.AddListener(GameEvent.GE_UI_CLOSE, (_, p) =>
        {
            // Reacts only to the first close of "Alpha", so the nested switch happens a single
            // time.
            if (p!.stringParameter != "Alpha" || once) return;
            once = true;
            t.M.ShowPanel("Beta");
        }, false);
        t.M.HideAllPanel();

        Assert.True(once);
        // HideAllPanel has the last word: the name is empty although the listener asked for "Beta"
        // during the walk.
        Assert.Equal("", t.M.CurPanelName);
        Assert.Empty(t.M.mShowDlgList);
        // "Beta" is left out of the check because the listener requested it in the middle of the
        // walk. Everything else must be hidden.
        Assert.DoesNotContain(t.M.panelDic.Values, p => p.IsShown && p.PanelName != "Beta");
    }

    /// <summary>
    /// For enumLayerType 1 and subTypeLayer 15 the layer is 1 + 1 = 2, the plane distance 2 * 200 =
    /// 400 and the sort order 1 * 200 + 15 = 215. Type 3 has no layer root, so its panel stays
    /// without a parent.
    /// </summary>
    public static TheoryData<int, int, string?, int, float, int> LayerCases => new()
    {
        // enumLayerType, subTypeLayer, parent, Layer, plane distance, sort order
        { 0, 0, "BackgroundUI", 1, 200, 0 },
        { 1, 15, "PopUI", 2, 400, 215 },
        { 2, 5, "TopUI", 3, 600, 405 },
        { 3, 0, null, 4, 800, 600 },
    };

    [Theory, MemberData(nameof(LayerCases))]
    public void PanelsArePlacedOnTheirLayerWithTheirSortOrder(int layer, int sub, string? parent, int number, float plane, int order)
    {
        using var t = new PanelContent(["Placed"]);
        t.Register(PanelContent.Cfg("Placed", layer: layer, sub: sub));
        t.M.ShowPanel("Placed");
        var p = t.P("Placed");
        Assert.Equal(parent, p.Transform.Parent?.SceneObject.Name);
        if (parent is not null) Assert.Same(t.M.uUIRootObj!.Transform, p.Transform.Parent!.Parent);
        // The default sort order is the base of the layer alone, and only SortOrder includes the
        // sub-layer.
        Assert.Equal((number, layer * 200, order), (p.Layer, p.DefaultSortOrder, p.SortOrder));
        var canvas = p.Canvas!;
        Assert.Equal((plane, true, order), (canvas.PlaneDistance, canvas.OverrideSorting, canvas.SortingOrder));
        Assert.Equal("Placed", p.SceneObject.Name);
        Assert.Equal(Vector2.Zero, ((RectTransform)p.Transform).SizeDelta);
        Assert.Equal(layer * 200, PanelManager.GetLayerSortOrder(layer));
    }

    [Fact]
    public void ShowPanelSwitchesWithinTheCallWhenLoadedAndOneFrameLaterOtherwise()
    {
        using var t = Game();
        int calls = 0;
        t.M.ShowPanel("Alpha", "first", false, () => calls++);
        // With no panel current before it, the first one is shown within the call, and its
        // callback and parameter arrive there too.
        Assert.Equal((true, 1, "first"), (t.P("Alpha").IsShown, calls, t.P("Alpha").param));
        t.M.ShowPanel("Alpha", null, false, () => calls++);
        // "Alpha" is already current, so the second request does nothing and its callback is not
        // run.
        Assert.Equal(1, calls);

        // Beta not loaded: Alpha and Beta change a frame later.
        t.M.ShowPanel("Beta", "second", false, () => calls++);
        // The name and the stack change at once and run ahead of what is on screen: for one frame
        // "Beta" is current while "Alpha" is still shown.
        Assert.Equal("Beta", t.M.CurPanelName);
        Assert.Equal(["Alpha", "Beta"], t.Stack);
        Assert.True(t.P("Alpha").IsShown);
        Assert.Null(t.M.GetLoadedPanel("Beta"));
        t.Step();
        Assert.Equal((false, true, 2, "second"), (t.P("Alpha").IsShown, t.P("Beta").IsShown, calls, t.P("Beta").param));
        Assert.Contains("------------------Beta  start  --------------", t.Info);
        Assert.Contains("------------------Beta  end  --------------", t.Info);

        // Alpha loaded: within the call.
        t.M.ShowPanel("Alpha", null, false, () => calls++);
        Assert.Equal((true, false, 3), (t.P("Alpha").IsShown, t.P("Beta").IsShown, calls));
        // "Alpha" was already in the stack, so switching to it adds no entry and does not reorder
        // the names.
        Assert.Equal(["Alpha", "Beta"], t.Stack);
        Assert.Equal("Alpha", t.M.GetPrePanelName());
        Assert.Same(t.P("Alpha"), t.M.getCurPanelObj());

        // Hiding the current panel keeps its name current: showing it again does nothing.
        t.M.HidePanel("Alpha");
        t.M.ShowPanel("Alpha");
        Assert.False(t.P("Alpha").IsShown);
        Assert.Equal(["+Alpha", "-Alpha", "+Beta", "-Beta", "+Alpha", "-Alpha"], t.Events);
    }

    [Fact]
    public void ShowPanelSetsTheTimeScaleAndCountsEveryRequest()
    {
        using var t = Game();
        // Any value other than 1 would do: it makes the reset visible, and the reset happens even
        // for a name that is not registered.
        Time.TimeScale = 0.25f;
        t.M.ShowPanel("Nothing");
        Assert.Equal(1f, Time.TimeScale);
        t.M.ShowPanel("Alpha");
        t.M.ShowPanel("Alpha");
        t.M.ShowDialog("Dlg");
        // Unknown names and repeated requests that change nothing are counted too, and dialogs
        // share the map with panels.
        Assert.Equal((1, 2, 1), (t.M.m_showTimesMap["Nothing"], t.M.m_showTimesMap["Alpha"], t.M.m_showTimesMap["Dlg"]));
    }

    [Fact]
    public void UnknownNamesMissingTemplatesAndBadTemplatesAreLogged()
    {
        // The callback runs after the constructor has written its default templates and before the
        // build, so the active version of "Active" replaces the default one. "Missing" is
        // registered below without any template.
        using var t = new PanelContent(["Active"], more: c =>
        {
            c.Write("UI/Prefabs/Panels/Active.prefab.json", PanelContent.PanelJson(active: true));
            c.Write("UI/Prefabs/Panels/NoPanel.prefab.json", PanelContent.PanelJson(withPanel: false));
            c.Write("UI/Prefabs/Panels/NoCanvas.prefab.json", PanelContent.PanelJson(withCanvas: false));
        });
        t.Register(PanelContent.Cfg("Active"), PanelContent.Cfg("Missing"), PanelContent.Cfg("NoPanel"), PanelContent.Cfg("NoCanvas"));

        t.M.ShowPanel("Ghost");
        Assert.Null(t.M.ShowDialog("Ghost"));
        t.M.HideDialog("Ghost");
        // Loads a panel under a name that has no configuration of its own, which makes HideDialog
        // take a different branch, logged with "444" instead of "333".
        t.M.LoadPanel(PanelContent.Cfg("Active"), "Stray");
        t.M.HideDialog("Stray");
        Assert.Equal(["111has not pannel:Ghost", "222has not pannel:Ghost", "333has not pannel:Ghost", "444has not pannel:Stray"],
            t.Info.Where(l => l.Contains("has not pannel")));

        // A null name is an unknown name everywhere.
        t.M.ShowPanel(null!);
        Assert.Null(t.M.ShowDialog(null!));
        t.M.HidePanel(null!);
        t.M.DestroyPanel(null!);
        t.M.preLoad(null!);
        Assert.Null(t.M.Open(null!));
        t.M.OpenAsyn(null!);
        t.M.Close(null!);
        Assert.False(t.M.IsPreload(null) || t.M.HasPanel(null) || t.M.IsShow(null));

        Assert.Null(t.M.GetPanel("Missing"));
        Assert.Contains("没有找到 界面路径:UI/Prefabs/Panels/Missing", t.Errors);
        Assert.NotNull(t.M.GetPanel("Active"));
        Assert.Contains("保存该UI预设体时，名字左侧不能勾选保存！ name:Active", t.Errors);
        // A template saved active is reported but still usable, because the manager deactivates
        // the loaded object.
        Assert.False(t.P("Active").SceneObject.ActiveSelf);

        Assert.Null(t.M.GetPanel("NoPanel"));
        Assert.Null(t.M.GetPanel("NoCanvas"));
        // Both the template without a panel component and the one without a canvas produce this
        // error, hence two.
        Assert.Equal(2, t.Errors.Count(e => e.Contains("PanelBase或Canvas")));
        t.Step();
        // The rejected object must not stay in the scene. Both names are tried, so the check holds
        // with or without the clone suffix.
        Assert.Null(SceneObject.Find("NoPanel(Clone)") ?? SceneObject.Find("NoPanel"));
    }

    [Fact]
    public void AMissingUiRootIsLoggedOnceAndPanelsStillShow()
    {
        using var t = new PanelContent(["Alpha", "Beta"], roots: false);
        t.Register(PanelContent.Cfg("Alpha", layer: 1), PanelContent.Cfg("Beta"));
        Assert.Null(t.M.uUIRootObj);
        t.M.ShowPanel("Alpha");
        t.M.ShowPanel("Beta");
        t.Step(2);
        Assert.True(t.P("Beta").IsShown);
        Assert.Null(t.P("Alpha").Transform.Parent);
        // Initialising and showing two panels meet the missing root several times, but only one
        // line may appear.
        Assert.Single(t.Errors, e => e.StartsWith("UI根节点未创建"));
    }

    [Fact]
    public void InitCreatesBothRootsOnceAndShowPanelFindsTheUiCamera()
    {
        using var t = Game();
        var root3d = SceneObject.Find("UIRoot3D")!;
        Assert.Equal(new Vector3(0, 1000, 0), root3d.Transform.Position);
        Assert.Same(root3d, t.M.UIRoot3d);
        var root = t.M.uUIRootObj!;
        // A second Init must keep the existing roots, since panels already placed hang under them.
        t.M.Init();
        Assert.Same(root, t.M.uUIRootObj);
        Assert.Same(root3d, t.M.UIRoot3d);

        // Loading alone does not look for the camera. ShowPanel finds it under the UI root and
        // gives it to the panel it loads.
        t.M.preLoad("Alpha"); // before the camera is known: none
        Assert.Null(t.P("Alpha").Canvas!.WorldCamera);
        t.M.ShowPanel("Beta");
        var camera = root.GetComponentInChildren<Camera>(true)!;
        Assert.Same(camera, t.M.uiCamera);
        Assert.Same(camera, t.P("Beta").Canvas!.WorldCamera);
        Assert.Equal(RenderMode.ScreenSpaceCamera, t.P("Beta").Canvas!.RenderMode);
        t.M.SetUIVisible(false);
        Assert.False(camera.Enabled);
    }

    [Fact]
    public void UiScreenSizeReadsTheRenderResolution()
    {
        using var t = new PanelContent([]);
        Screen.SetResolution(2400, 1080, true); // the window stays 1280 x 720
        var go = new SceneObject("Scaled", typeof(Canvas));
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = UiScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1280, 720);
        scaler.MatchWidthOrHeight = 0f;
        // Matching the width gives a scale of 2400 / 1280 = 1.875, and 1080 / 1.875 = 576. Using
        // the window size would give 1280 x 720 instead.
        Assert.Equal(new Vector2(1280, 576), PanelManager.GetUIScreenSize(go.GetComponent<Canvas>()!));
        scaler.MatchWidthOrHeight = 0.5f;
        // A match of 0.5 follows the height alone and is not a blend: 1080 / 720 = 1.5, and 2400 /
        // 1.5 = 1600.
        Assert.Equal(new Vector2(1600, 720), PanelManager.GetUIScreenSize(go.GetComponent<Canvas>()!));
    }
}
