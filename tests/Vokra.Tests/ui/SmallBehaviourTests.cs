/*
 * Checks small UI behaviours in a running engine: click sounds, the reward button's collider
 * delay, screen size matching and deferred scroll positions. Tests that need prefabs call Start
 * and Open from UiContent, while the others build objects in a bare Framework. Time moves only
 * when a test steps the engine or simulates a click, so the order and length of the steps decide
 * which routine has finished. ScrollRectUtil keeps its axis flag in static state, which two of the
 * tests make visible.
 */
using System.Numerics;
using Orvel;
using Vokra.Tests.resource;
using VOKRA;
using static Vokra.Tests.ui.UiContent;

namespace Vokra.Tests.ui;

public class SmallBehaviourTests
{
    /// <summary>
    /// Needs a started ResContent, since the audio manager is reached through CoreEntry. Sound 2
    /// leaves Volume at its default and still has to play; sound 0 is left unconfigured for the
    /// silent case.
    /// </summary>
    private static void WithClickSound(ResContent c) =>
        CoreEntry.gAudioMgr!.initCfg([new AudioConfig { id = 1, path = "Sound/Ui/Click", Volume = 1f }, new AudioConfig { id = 2, path = "Sound/Ui/Click" }]);

    [Theory]
    // sound id, sound-effects switch -> a click plays
    [InlineData(1, true, true)]
    [InlineData(2, true, true)]
    [InlineData(0, true, false)]
    [InlineData(1, false, false)]
    public void ButtonClicksPlayTheirSoundWhileEffectsAreOn(int soundID, bool effects, bool plays)
    {
        using var c = Start();
        WithClickSound(c);
        var button = Open().Transform.Find("GetBtn")!;
        // Replaces the template's sound id before the click, so the click that follows uses the
        // row's value.
        button.GetComponent<UIClickSound>()!.soundID = soundID;
        CoreEntry.cfg_bEaxToggle = effects;

        Click(c.F.Engine, 350, 50);
        Assert.Equal(plays, CoreEntry.gAudioMgr!.IsSoundCmpPlaying());
        Assert.Empty(c.Errors);
    }

    [Fact]
    public void AClickSoundWithoutAButtonDoesNothing()
    {
        using var c = Start();
        WithClickSound(c);
        var go = new SceneObject("plain");
        go.AddComponent<UIClickSound>();
        // The frames give the component its chance to start up without finding a Button; it must
        // neither play nor log an error.
        c.F.Step(2);
        Assert.False(CoreEntry.gAudioMgr!.IsSoundCmpPlaying());
        Assert.Empty(c.Errors);
    }

    /// <summary>
    /// Every click starts its own one-second routine, and a later click does not extend an earlier
    /// one. With the release at 0, the second click comes at 0.25 and the check at 0.75 still finds
    /// the collider off. At 1.05 the first routine has turned it on, although the second runs until
    /// 1.25. At 1.35 that one has ended too, and the collider is still on.
    /// </summary>
    [Fact]
    public void TheRewardColliderIsOffForOneSecondAfterTheFirstOfOverlappingClicks()
    {
        using var c = Start();
        var e = c.F.Engine;
        var button = Open().Transform.Find("GetBtn")!;
        var collider = button.GetComponent<BoxCollider>()!;
        Assert.True(collider.Enabled);  // enabled at creation, though the template had it off

        Click(e, 350, 50);
        Assert.False(collider.Enabled);
        e.Step(0.25);
        // Invoked on the event directly, so this click does not depend on a pointer hit while the
        // collider is off.
        button.GetComponent<Button>()!.OnClick.Invoke();  // a second click within the second
        e.Step(0.25);
        e.Step(0.25);
        Assert.False(collider.Enabled);
        e.Step(0.3);                                       // one second after the first click's release
        Assert.True(collider.Enabled);
        e.Step(0.3);                                       // the second click's routine ends too
        Assert.True(collider.Enabled);

        var reward = button.GetComponent<GetRewardBtnCommon>()!;
        reward.SetColliderActive(false);
        // Longer than the one-second delay, so a routine left over from the clicks would have
        // turned the collider on by now.
        e.Step(1.5);
        Assert.False(collider.Enabled);                    // nothing is waiting to turn it on
        reward.SetColliderActive(true);
        Assert.True(collider.Enabled);
    }

    [Fact]
    public void HidingTheButtonWithinItsSecondTurnsTheColliderOnWhenShownAgain()
    {
        using var c = Start();
        var e = c.F.Engine;
        var panel = Open();
        var button = panel.Transform.Find("GetBtn")!;
        var collider = button.GetComponent<BoxCollider>()!;
        button.GetComponent<GetRewardBtnCommon>()!.OnClick();
        e.Step(0.5);
        panel.SetActive(false);
        // Hiding the panel stops the routine: 2.5 seconds after the click the collider is still
        // off. Showing the panel again has to restore it, or the button would stay blocked.
        e.Step(2);
        Assert.False(collider.Enabled);
        panel.SetActive(true);
        Assert.True(collider.Enabled);

        // Disabling only the behaviour does not stop its routine; it turns the collider on in time.
        var reward = button.GetComponent<GetRewardBtnCommon>()!;
        reward.OnClick();
        reward.Enabled = false;
        reward.Enabled = true;
        // Switching the behaviour off and on does not restore the collider at once, as showing the
        // panel does; the routine still pending does it once its second has passed.
        Assert.False(collider.Enabled);
        e.Step(1.1);
        Assert.True(collider.Enabled);
    }

    [Fact]
    public void ARewardButtonWithoutACollider()
    {
        using var c = Start();
        var bare = Open(BareButton);
        Click(c.F.Engine, 50, 50);
        bare.GetComponent<GetRewardBtnCommon>()!.SetColliderActive(false);
        // The frames let the click's routine run on, so a failure on reaching for the missing
        // collider would appear in the logs checked next.
        c.F.Step(70);
        Assert.Empty(c.Errors);
        Assert.Empty(c.F.Lines(LogKind.Exception));
    }

    [Theory]
    // render resolution, template (match factor 0 or 0.5) -> logical screen size, background size (from 640 x 360)
    [InlineData(2400, 1080, Panel, 1280f, 576f, 1280f, 1152f)]
    [InlineData(2400, 1080, "UI/Prefabs/RewardPanelByHeight", 1600f, 720f, 3200f, 720f)]
    [InlineData(1280, 720, Panel, 1280f, 720f, 1280f, 1440f)]
    public void TheLogicalScreenSizeComesFromTheRenderResolution(int w, int h, string template, float uw, float uh, float bw, float bh)
    {
        using var c = Start();
        // The window keeps its own size: only the render resolution counts.
        c.F.Engine.Screen.Width = 1000;
        c.F.Engine.Screen.Height = 1000;
        c.F.Engine.Screen.SetResolution(w, h, true);
        // Opened after the resolution is set, because the background is expected to have been
        // sized by the time Open returns.
        var panel = Open(template);
        var matcher = panel.GetComponent<ScreenMatchSize>()!;
        Assert.Equal(new Vector2(uw, uh), ScreenMatchSize.GetUIScreenSize(matcher.mCans));
        Assert.Equal(new Vector2(bw, bh), ((RectTransform)panel.Transform.Find("Bg")!).SizeDelta);
    }

    [Fact]
    public void ScreenMatchingSkipsWhatItCannotSize()
    {
        using var f = new Framework();
        f.Engine.Screen.SetResolution(2400, 1080, true);
        // Without a canvas there is no scale to apply, so the render resolution comes back as it
        // is.
        Assert.Equal(new Vector2(2400, 1080), ScreenMatchSize.GetUIScreenSize(null));

        var go = new SceneObject("matcher");
        var canvasObj = new SceneObject("canvas");
        var canvas = canvasObj.AddComponent<Canvas>();
        var target = new SceneObject("target").AddComponent<RectTransform>();
        // The object is inactive while the component is added, so its start-up runs on activation,
        // with mCans and mTargetObj still unset.
        go.SetActive(false);
        var m = go.AddComponent<ScreenMatchSize>();
        go.SetActive(true);         // no canvas: nothing to do
        m.mCans = canvas;
        m.mTargetObj = target;
        target.SizeDelta = new Vector2(10, 10);
        m.Resize();                 // a canvas without a scaler
        canvasObj.AddComponent<CanvasScaler>();
        target.SizeDelta = Vector2.Zero;
        m.Resize();                 // a target of no size
        Assert.Equal(Vector2.Zero, target.SizeDelta);
        Assert.Empty(f.Lines(LogKind.Error));
        // Three attempts were skipped but two warnings are expected, so at least one skip is
        // silent.
        Assert.Equal(2, f.Lines(LogKind.Warning).Length);
    }

    /// <summary>A 200 x 100 scroll view over a 500 x 500 content anchored at its top-left.</summary>
    private static ScrollRect ScrollView(string name)
    {
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var view = new SceneObject(name);
        var rt = view.AddComponent<RectTransform>();
        rt.SetParent(canvas.Transform, false);
        rt.SizeDelta = new Vector2(200, 100);
        var scroll = view.AddComponent<ScrollRect>();
        var content = new SceneObject("content").AddComponent<RectTransform>();
        content.SetParent(rt, false);
        content.AnchorMin = content.AnchorMax = content.Pivot = new Vector2(0, 1);
        content.SizeDelta = new Vector2(500, 500);
        scroll.Content = content;
        // Clamped movement keeps the content inside its bounds, so no elastic spring-back shifts
        // the positions the tests compare.
        scroll.MovementType = MovementType.Clamped;
        return scroll;
    }

    [Fact]
    public void PositionsAreAppliedOnTwoFramesAndTheHelperRemovesItself()
    {
        using var f = new Framework();
        var scroll = ScrollView("list");
        ScrollRectUtil.SetHorizontalNormalized(scroll, 0.5f);
        Assert.True(ScrollRectUtil.isHorizontal);
        var util = scroll.GetComponent<ScrollRectUtil>()!;

        f.Step();
        Assert.Equal(0.5f, scroll.HorizontalNormalizedPosition, 4);
        // Moves the list away and gives it speed between the two frames. The second frame must
        // write 0.5 again and clear the velocity, or the list would drift off the requested
        // position.
        scroll.HorizontalNormalizedPosition = 0.1f;
        scroll.Velocity = new Vector2(500, 0);
        f.Step();
        Assert.Equal(0.5f, scroll.HorizontalNormalizedPosition, 4);
        Assert.Equal(Vector2.Zero, scroll.Velocity);
        f.Step();
        // Two frames apply the value and the third removes the helper. From then on a position set
        // by other code stays, as the 0.2 shows.
        Assert.False(EngineObject.IsAlive(util));
        scroll.HorizontalNormalizedPosition = 0.2f;
        f.Step();
        Assert.Equal(0.2f, scroll.HorizontalNormalizedPosition, 4);

        // A new request while one exists replaces its values and restarts its count.
        ScrollRectUtil.SetVerticalNormalized(scroll, 0.25f);
        f.Step();
        var again = scroll.GetComponent<ScrollRectUtil>()!;
        ScrollRectUtil.SetVerticalNormalized(scroll, 0.75f);
        Assert.Same(again, scroll.GetComponent<ScrollRectUtil>());
        f.Step();
        f.Step();
        Assert.Equal(0.75f, scroll.VerticalNormalizedPosition, 4);
        // The vertical requests leave the horizontal position alone, since a single axis is
        // written according to the flag.
        Assert.Equal(0.2f, scroll.HorizontalNormalizedPosition, 4);
        f.Step();
        Assert.Null(scroll.GetComponent<ScrollRectUtil>());
    }

    /// <summary>
    /// The flag is static, so the latest single-axis call decides for all lists. List a asks for
    /// horizontal first, then b's vertical call clears the flag and SetNormalized does not set it
    /// again. When the frames run, a therefore gets its vertical 0.6 and its horizontal position
    /// stays 0, although 0.5 was requested twice.
    /// </summary>
    [Fact]
    public void TheAxisFlagIsSharedByEveryList()
    {
        using var f = new Framework();
        var a = ScrollView("a");
        var b = ScrollView("b");
        ScrollRectUtil.SetHorizontalNormalized(a, 0.5f);
        ScrollRectUtil.SetVerticalNormalized(b, 0.3f);
        ScrollRectUtil.SetNormalized(a, 0.5f, 0.6f);  // keeps the flag as it is
        Assert.False(ScrollRectUtil.isHorizontal);
        f.Step(3);
        Assert.Equal(0f, a.HorizontalNormalizedPosition, 4);
        Assert.Equal(0.6f, a.VerticalNormalizedPosition, 4);
        Assert.Equal(0.3f, b.VerticalNormalizedPosition, 4);
        Assert.Null(a.GetComponent<ScrollRectUtil>());
        Assert.Null(b.GetComponent<ScrollRectUtil>());
    }
}
