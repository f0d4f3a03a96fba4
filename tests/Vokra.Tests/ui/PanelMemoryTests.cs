/*
 * Checks when the panel manager lets go of loaded panels: by the count of hidden ones, by idle
 * time, by a direct destroy and by a full release. The tests build a PanelContent from a few
 * configs, drive its manager t.M with show and hide calls, and move game time with Step, because
 * show order and idle time depend on it. A panel leaves panelDic during the call, but tests that
 * look at its scene object step a frame first.
 */
using Orvel;
using VOKRA;

namespace Vokra.Tests.ui;

public class PanelMemoryTests
{
    private static PanelContent Content(params MainPanelUICfg[] cfgs)
    {
        var t = new PanelContent(cfgs.Select(c => c.panelName).Distinct());
        t.Register(cfgs);
        return t;
    }

    private static MainPanelUICfg Dialog(string name, bool cache = false, bool preload = false) =>
        PanelContent.Cfg(name, type: 2, cache: cache, preload: preload);

    /// <summary>Shows and hides each dialog, a second apart.</summary>
    private static void Flash(PanelContent t, params string[] names)
    {
        foreach (var n in names)
        {
            // Stepping before the show gives consecutive panels different show times; shown within
            // one frame they would tie, and the least recent could not be told apart.
            t.Step(60);
            t.M.ShowDialog(n);
            t.M.HideDialog(n);
        }
    }

    [Fact]
    public void TheFifthHiddenPanelEvictsTheLeastRecentlyShownOne()
    {
        using var t = Content(Dialog("Pan1"), Dialog("Pan2"), Dialog("Pan3"), Dialog("Pan4"), Dialog("Pan5"), Dialog("Pan6"),
            Dialog("Kept", cache: true), Dialog("Fixed", preload: true), Dialog("Open"));
        t.M.ShowDialog("Open");
        // Pan2 is flashed before Pan1, against the order of the configs, so evicting the first
        // configured panel would fail. Kept, Fixed and Open are loaded too but do not count
        // towards the four.
        Flash(t, "Kept", "Pan2", "Pan1", "Pan3", "Pan4");
        Assert.Equal(7, t.M.panelDic.Count); // four evictable hidden panels: nothing destroyed
        var pan2 = t.P("Pan2").SceneObject;

        Flash(t, "Pan5");
        Assert.False(t.M.isLoadedPanel("Pan2"));
        t.Step();
        Assert.False(pan2);
        Assert.Equal(["Fixed", "Open", "Kept", "Pan1", "Pan3", "Pan4", "Pan5"], t.M.panelDic.Keys);

        // One per run: the next hide of a fifth takes the next oldest.
        Flash(t, "Pan6");
        Assert.Equal(["Fixed", "Open", "Kept", "Pan3", "Pan4", "Pan5", "Pan6"], t.M.panelDic.Keys);
    }

    /// <summary>
    /// Hiding the current panel leaves CurPanelName on it, and that name protects it. Current and
    /// four dialogs make five hidden panels, yet no dialog is evicted in its place.
    /// </summary>
    [Fact]
    public void TheCurrentPanelIsNeverEvicted()
    {
        using var t = Content(PanelContent.Cfg("Current"), Dialog("Pan1"), Dialog("Pan2"), Dialog("Pan3"), Dialog("Pan4"));
        t.M.ShowPanel("Current");
        t.M.HidePanel("Current"); // hidden, oldest, still the current name
        Flash(t, "Pan1", "Pan2", "Pan3", "Pan4");
        Assert.Equal(5, t.M.panelDic.Count);
        Assert.True(t.M.isLoadedPanel("Current"));

        // Once another panel is current, the next count check takes it.
        t.M.CurPanelName = "Else";
        t.M.HideAllPanel(false);
        Assert.False(t.M.isLoadedPanel("Current"));
        Assert.Equal(4, t.M.panelDic.Count);
    }

    /// <summary>
    /// Loading alone is enough to count as hidden: Early and four flashed dialogs make five, and
    /// Early goes first.
    /// </summary>
    [Fact]
    public void ANeverShownPanelFirstInLoadingOrderIsTheStartingChoice()
    {
        using var t = Content(Dialog("Early"), Dialog("Pan1"), Dialog("Pan2"), Dialog("Pan3"), Dialog("Pan4"));
        t.M.preLoad("Early");
        Flash(t, "Pan1", "Pan2", "Pan3", "Pan4");
        Assert.False(t.M.isLoadedPanel("Early"));
        Assert.Equal(4, t.M.panelDic.Count);
    }

    /// <summary>
    /// Three shows at twenty seconds give 3 x 20 = 60; an InMemoryTime of 30 raises that to 90.
    /// </summary>
    public static TheoryData<float, float> IdleCases => new()
    {
        // the panel's InMemoryTime, its allowance after three show requests
        { 0f, 60f },
        { 30f, 90f },
    };

    [Theory, MemberData(nameof(IdleCases))]
    public void TheIdleCheckWaitsTwentySecondsPerShowPlusTheAllowance(float inMemory, float allowance)
    {
        using var t = Content(Dialog("Idle"), Dialog("UIMain"), Dialog("Fixed", preload: true), PanelContent.Cfg("Stacked"), Dialog("Seen"));
        t.M.ShowPanel("Stacked");
        t.M.HidePanel("Stacked");
        t.M.ShowDialog("Seen"); // on the UI layer
        Flash(t, "UIMain", "Fixed", "Idle", "Idle", "Idle");
        t.P("Idle").InMemoryTime = inMemory;
        float hiddenAt = t.P("Idle").LastShowTime;
        while (Time.GameTime - hiddenAt < allowance - 0.5f) t.Step(30);
        // The loop stops within half a second of the limit, at about 59.5 seconds for an allowance
        // of 60, so the panel must stay. One more second passes the limit.
        t.M.CheckDestroyMemery();
        Assert.True(t.M.isLoadedPanel("Idle"));
        t.Step(60);
        t.M.CheckDestroyMemery();
        Assert.False(t.M.isLoadedPanel("Idle"));

        // However long they wait, these stay.
        t.Step(600 * 60);
        // Repeated checks would expose a rule that removes one panel per call; sorting the keys
        // makes loading order irrelevant.
        for (int i = 0; i < 5; i++) t.M.CheckDestroyMemery();
        Assert.Equal(["Fixed", "Seen", "Stacked", "UIMain"], t.M.panelDic.Keys.Order());
    }

    /// <summary>
    /// Destroying skips the hide: the entry goes at once, while mShowDlgList still holds the dialog
    /// and the close event is checked after the next step.
    /// </summary>
    [Fact]
    public void DestroyPanelRemovesAShownPanelAtOnceAndItsDestructionAnnouncesTheClose()
    {
        using var t = Content(Dialog("Dlg"), Dialog("Other"));
        t.M.ShowDialog("Dlg");
        t.M.DestroyPanel("Dlg");
        Assert.False(t.M.isLoadedPanel("Dlg"));
        Assert.Single(t.M.mShowDlgList); // the list is not touched
        t.Step();
        Assert.Equal(["+Dlg", "-Dlg"], t.Events);
        Assert.Null(t.M.GetDialog("Dlg"));

        t.M.ShowDialog("Other");
        t.M.DestroyDialog("Other");
        t.Step();
        Assert.Equal(["+Dlg", "-Dlg", "+Other", "-Other"], t.Events);
        Assert.NotNull(t.M.GetPanel("Other")); // still registered: a fresh instance
    }

    [Fact]
    public void ReleaseKeepsOnlyPreloadedPanelsHidden()
    {
        using var t = Content(PanelContent.Cfg("Login"), PanelContent.Cfg("UIMain", preload: true), PanelContent.Cfg("Shop"),
            Dialog("Dlg"), Dialog("Tips", preload: true));
        t.M.ShowPanel("Login");
        t.M.ShowPanel("UIMain");
        t.M.ShowPanel("Shop");
        t.Step(2);
        t.M.ShowDialog("Dlg");
        t.M.ShowDialog("Tips");
        var shop = t.P("Shop").SceneObject;
        t.M.Release();
        Assert.Equal(["UIMain"], t.Stack);
        Assert.Equal("", t.M.CurPanelName);
        Assert.Empty(t.M.m_showTimesMap);
        Assert.Equal(["Tips"], t.M.mShowDlgList.Select(d => d.PanelName));
        Assert.Equal(["UIMain", "Tips"], t.M.panelDic.Keys);
        Assert.All(t.M.panelDic.Values, p => Assert.False(p.IsShown || p.SceneObject.ActiveSelf));
        t.Step();
        Assert.False(shop);
    }

    /// <summary>
    /// Release announces closes while it works, so a listener can call back into the manager
    /// halfway through. Both cases, opening a dialog and asking about a dead panel, must end in the
    /// same state.
    /// </summary>
    [Theory]
    [InlineData("open")]
    [InlineData("isShow")]
    public void ReleaseFinishesWhateverACloseListenerDoes(string listener)
    {
        using var t = Content(PanelContent.Cfg("Login"), PanelContent.Cfg("UIMain", preload: true), Dialog("Tips", preload: true),
            Dialog("Dlg"), Dialog("Gone"));
        t.M.ShowPanel("Login");
        t.M.ShowPanel("UIMain");
        t.Step(2);
        t.M.ShowDialog("Tips");
        t.M.preLoad("Gone");
        EngineObject.DestroyImmediate(t.P("Gone").SceneObject); // outside the manager: its entry is dead
        // The listener stays registered after Release, and objects destroyed on the next step can
        // announce closes too. Without this flag the "open" case could bring Dlg back then and
        // spoil the checks.
        bool releasing = true;
        CoreEntry.gEventMgr.AddListener(GameEvent.GE_UI_CLOSE, (_, p) =>
        {
            if (!releasing) return;
            if (listener == "open") t.M.ShowDialog("Dlg");
            else t.M.IsShow("Gone");
        }, false);
        t.M.Release();
        releasing = false;

        Assert.Equal(["UIMain"], t.Stack);
        Assert.Equal("", t.M.CurPanelName);
        Assert.Equal(["UIMain", "Tips"], t.M.panelDic.Keys);
        Assert.All(t.M.panelDic.Values, p => Assert.False(p.IsShown || p.SceneObject.ActiveSelf));
        Assert.Equal(["Tips"], t.M.mShowDlgList.Select(d => d.PanelName));
        Assert.Empty(t.M.m_showTimesMap);
        t.Step();
        // A dialog a listener opened during the release went with the rest.
        Assert.DoesNotContain(t.M.panelDic.Values, p => p.PanelName == "Dlg");
        Assert.DoesNotContain(Orvel.EngineObject.FindObjectsOfType<ProbePanel>(true), p => p.PanelName == "Dlg");
    }
}
