/*
 * Checks the life of a single panel: showing, hiding, closing, destroying, connection time-outs
 * and registered sub-objects. Most tests preload a panel from built content, call its own methods,
 * and compare its state, its hook counters and the journal of open and close events. Engine frames
 * are stepped wherever time has to move on or a destruction has to take effect. The panel's order
 * of work matters here, since a throwing hook shows which steps came before it.
 */
using Orvel;
using VOKRA;

namespace Vokra.Tests.ui;

public class PanelBaseTests
{
    [Fact]
    public void ShowAndHideMoveTheTreeBetweenLayersStampTheTimeAndAnnounceOnce()
    {
        using var t = new PanelContent(["Alpha"]);
        t.Register(PanelContent.Cfg("Alpha"));
        t.M.preLoad("Alpha");
        var a = t.P("Alpha");
        var go = a.SceneObject;
        Assert.Equal((false, 0f, false), (a.IsShown, a.LastShowTime, go.ActiveSelf));

        // Moves the game time away from zero, so that the stamp set by Show differs from the
        // initial 0.
        t.Step(30);
        a.Show();
        float shownAt = Time.GameTime;
        Assert.True(shownAt > 0);
        Assert.Equal((true, shownAt, true), (a.IsShown, a.LastShowTime, go.ActiveSelf));
        Assert.Equal(Layers.UI, go.Transform.Find("Body/Label")!.SceneObject.Layer);
        Assert.True(go.GetComponent<GraphicRaycaster>()!.Enabled);
        a.Show(); // shown already: nothing
        // Time moves on before the repeated Show, so a second stamp would differ from shownAt.
        t.Step(5);
        a.Show();
        Assert.Equal((1, shownAt), (a.shows, a.LastShowTime));

        a.Hide();
        // Hide stamps LastShowTime as well, so the field holds the time of the last change in
        // either direction.
        Assert.Equal((false, Time.GameTime, false), (a.IsShown, a.LastShowTime, go.ActiveSelf));
        // The label is two levels below the panel, so this shows that the layer change covers the
        // whole tree and not only the root object.
        Assert.Equal(Layers.OutUI, go.Transform.Find("Body/Label")!.SceneObject.Layer);
        Assert.False(go.GetComponent<GraphicRaycaster>()!.Enabled);
        float hiddenAt = a.LastShowTime;
        t.Step(5);
        a.Hide();
        Assert.Equal((1, hiddenAt), (a.hides, a.LastShowTime));
        Assert.Equal(["+Alpha", "-Alpha"], t.Events);

        // Destroying a shown panel announces its close once; a hidden one announces nothing.
        a.Show();
        t.Events.Clear();
        EngineObject.Destroy(go);
        t.Step();
        Assert.Equal(["-Alpha"], t.Events);
    }

    [Fact]
    public void DestroyingAHiddenPanelAnnouncesNothing()
    {
        using var t = new PanelContent(["Alpha", "Never"]);
        t.Register(PanelContent.Cfg("Alpha"), PanelContent.Cfg("Never"));
        t.M.preLoad("Alpha");
        t.M.preLoad("Never");
        var a = t.P("Alpha");
        a.Show();
        a.Hide();
        t.Events.Clear();
        // One panel was shown and hidden again, the other was only loaded, and destroying either
        // must stay silent.
        EngineObject.Destroy(a.SceneObject);
        EngineObject.Destroy(t.P("Never").SceneObject); // never shown
        t.Step();
        // A destroyed component converts to false although the C# reference is not null, which is
        // why its counter can still be read below.
        Assert.False(a);
        Assert.Empty(t.Events);
        // The count stays at the one from Hide, so destruction does not call OnHide again.
        Assert.Equal(1, a.hides);
    }

    [Fact]
    public void AnExceptionFromOnShowReachesTheCallerAfterTheShowAndBeforeTheOpenEvent()
    {
        using var t = new PanelContent(["Alpha"]);
        t.Register(PanelContent.Cfg("Alpha"));
        t.M.preLoad("Alpha");
        var a = t.P("Alpha");
        a.throwOnShow = true;
        t.Step(3);

        // The state checked below was set before OnShow ran, and the open event comes after it, so
        // the exception leaves a panel that is shown but never announced.
        Assert.Equal("show failed", Assert.Throws<InvalidOperationException>(a.Show).Message);
        Assert.Equal((true, Time.GameTime, true), (a.IsShown, a.LastShowTime, a.SceneObject.ActiveSelf));
        Assert.Equal(Layers.UI, a.SceneObject.Transform.Find("Body/Label")!.SceneObject.Layer);
        Assert.True(a.SceneObject.GetComponent<GraphicRaycaster>()!.Enabled);
        Assert.Empty(t.Events);
        a.Show(); // shown already: no second call, still no event
        Assert.Equal(1, a.shows);
        Assert.Empty(t.Events);
    }

    [Fact]
    public void CloseAsksTheMainManagerToCloseThePanelOrTheDialog()
    {
        using var t = new PanelContent(["Alpha", "Dlg", "Odd"]);
        // Type 1, the default of Cfg, is a panel and type 2 a dialog, and type 3 stands for
        // anything else.
        t.Register(PanelContent.Cfg("Alpha"), PanelContent.Cfg("Dlg", type: 2), PanelContent.Cfg("Odd", type: 3));
        t.M.ShowPanel("Alpha");
        t.M.ShowDialog("Dlg");
        t.M.preLoad("Odd");
        t.P("Odd").Show();

        t.P("Dlg").Close();
        Assert.False(t.P("Dlg").IsShown);
        Assert.Empty(t.M.mShowDlgList);
        t.P("Alpha").Close();
        Assert.False(t.P("Alpha").IsShown);
        Assert.Equal("Alpha", t.M.CurPanelName); // a hide: the current name and the stack stay
        Assert.Equal(["Alpha"], t.Stack);
        t.P("Odd").Close(); // neither a panel nor a dialog: left as it is
        Assert.True(t.P("Odd").IsShown);
        Assert.Equal(["+Alpha", "+Dlg", "+Odd", "-Dlg", "-Alpha"], t.Events);
    }

    [Fact]
    public void IgnoreguideSendsNoEventsAndAFailingOnHideStillEndsHiddenAndClosed()
    {
        using var t = new PanelContent(["Quiet", "Bad"]);
        t.Register(PanelContent.Cfg("Quiet", ignoreguide: true), PanelContent.Cfg("Bad"));
        t.M.preLoad("Quiet");
        t.M.preLoad("Bad");
        var quiet = t.P("Quiet");
        quiet.Show();
        quiet.Hide();
        Assert.Equal((1, 1, false), (quiet.shows, quiet.hides, quiet.IsShown));

        var bad = t.P("Bad");
        bad.throwOnHide = true;
        bad.Show();
        bad.Hide();
        Assert.False(bad.IsShown);
        // Unlike a failure in OnShow, this one does not reach the caller: its message ends up in
        // the log.
        Assert.Contains("hide failed", t.Info);
        // The guarded step stopped before deactivation; the close event still went out.
        Assert.True(bad.SceneObject.ActiveSelf);
        Assert.Equal(["+Bad", "-Bad"], t.Events);
    }

    [Fact]
    public void APanelWithoutConfigurationOrCanvasKeepsItsSettersAndRefusesToHide()
    {
        using var t = new PanelContent([]);
        // This panel is put on a bare object without the manager, so it starts with neither a
        // configuration nor a canvas.
        var go = new SceneObject("Loose");
        var p = go.AddComponent<ProbePanel>();
        p.Layer = 3;
        p.SortOrder = 415;
        Assert.Equal((3, 415), (p.Layer, p.SortOrder));

        var canvas = go.AddComponent<Canvas>();
        p.Canvas = canvas;
        p.Layer = 3;
        p.SortOrder = 415;
        // The plane distance is the layer number times 200, here 3 * 200 = 600, while the sort
        // order is passed on unchanged.
        Assert.Equal((600f, true, 415), (canvas.PlaneDistance, canvas.OverrideSorting, canvas.SortingOrder));

        // The configuration is there for Show and taken away before Hide, so the refusal comes
        // from the missing configuration and not from the panel being hidden.
        p.mCfg = PanelContent.Cfg("Loose");
        p.Show();
        p.mCfg = null;
        p.Hide(); // no configuration: nothing
        Assert.True(p.IsShown);
        p.OnReturnPrePanel(false);
        Assert.Contains("Error! 没有实现OnReturnPrePanel", t.Info);
        p.Close(); // no configuration: nothing
    }

    [Fact]
    public void ConnectTimeOutFiresWhileThePanelIsHiddenAndOneSuccessCancelsEveryPendingCall()
    {
        using var t = new PanelContent(["Net"]);
        t.Register(PanelContent.Cfg("Net"));
        t.M.preLoad("Net");
        var p = t.P("Net");
        Assert.False(p.SceneObject.ActiveSelf);

        p.ConnectStart();
        p.ConnectStart();
        // The time-out falls between 540 and 660 frames after the start, and it counts although
        // the object is inactive.
        t.Step(9 * 60);
        Assert.Equal(0, p.timeOuts);
        t.Step(2 * 60);
        // Two starts give two time-outs: pending calls are not merged.
        Assert.Equal(2, p.timeOuts);

        p.ConnectStart();
        p.ConnectStart();
        t.Step(60);
        p.ConnectSuccess();
        t.Step(20 * 60);
        // Both new calls were pending when the success came, so the count stays at 2 long after
        // they would have fired.
        Assert.Equal(2, p.timeOuts);
    }

    [Fact]
    public void SubObjectsAreFoundByNameOrPathAndRegisteredOnce()
    {
        using var t = new PanelContent(["Alpha"]);
        t.Register(PanelContent.Cfg("Alpha"));
        t.M.preLoad("Alpha");
        var p = t.P("Alpha");
        p.AddSubObject<RectTransform>("Body/Label");
        // A path that finds nothing is not registered, which leaves the count at 1.
        p.AddSubObject<RectTransform>("Missing");
        Assert.Equal(1, p.SubObjectCount);
        Assert.Same(p.Transform.Find("Body/Label"), p.FindSubObject<RectTransform>("Body/Label"));
        // The lookup also checks the type: the label is registered as a RectTransform, so asking
        // for a Canvas gives null.
        Assert.Null(p.FindSubObject<Canvas>("Body/Label"));
        Assert.Null(p.FindSubObject<RectTransform>("Missing"));
        // A second registration under the same name throws instead of replacing the first.
        Assert.Throws<ArgumentException>(() => p.AddSubObject<RectTransform>("Body/Label"));

        int calls = 0;
        p.SetAnimationCallback(() => calls++);
        p.AnimationDialogCallBack();
        Assert.Equal(1, calls);
    }
}
