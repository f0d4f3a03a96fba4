/*
 * Tests skeletal animation from JSON data to the images on screen. The constructor registers the
 * hero data and a matching atlas with a fresh engine and collects its log. Build then puts an
 * armature component on a canvas child, and the tests play animations by stepping the engine with
 * fixed time steps. They check image placement, sprites, events and logged errors against values
 * worked out from HeroJson, so a change to that data changes the expected numbers.
 */
using System.Numerics;
using static Orvel.Tests.UiEventTests;

namespace Orvel.Tests;

public sealed class ArmatureTests : IDisposable
{
    /// <summary>
    /// The bones form a chain root, arm, hand with offsets 0, 100 and 50, so the hand rests at x =
    /// 150. A key may give its place in seconds or as a frame number: frame 5 at frameRate 10 is
    /// 0.5 s. "jump" gives no duration, and its last key is at 0.5 s. The comma after the last
    /// animation is not strict JSON, so the parser has to accept it.
    /// </summary>
    internal const string HeroJson = """
        {
          "name": "hero",
          "frameRate": 10,
          "armatures": [{
            "name": "Hero",
            "bones": [
              { "name": "root" },
              { "name": "arm", "parent": "root", "x": 100 },
              { "name": "hand", "parent": "arm", "x": 50 }
            ],
            "slots": [
              { "name": "body", "bone": "root", "display": "body" },
              { "name": "hand", "bone": "hand", "display": "fist" }
            ],
            "animations": [
              { "name": "wave", "duration": 1,
                "bones": [ { "bone": "arm", "frames": [ { "time": 0 }, { "time": 1, "rotation": 90, "scaleX": 2 } ] } ],
                "slots": [ { "slot": "hand", "frames": [ { "time": 0, "display": "fist" }, { "frame": 5, "display": "open" } ] } ] },
              { "name": "jump", "playTimes": 1,
                "bones": [ { "bone": "root", "frames": [ { "time": 0, "curve": "step" }, { "time": 0.5, "y": 40 } ] } ] },
            ]
          }]
        }
        """;

    private readonly Engine m_engine;
    /// <summary>
    /// Tests count these entries to prove that a problem was reported, and how many times.
    /// </summary>
    private readonly List<(string Text, LogKind Kind)> m_log = new();

    public ArmatureTests()
    {
        m_engine = NewEngine(out _);
        m_engine.Log.WriteToConsole = false;
        m_engine.Log.MessageReceived += (text, _, kind) => m_log.Add((text, kind));
        // Data and atlas are both named "hero", which is the name Build passes to find them.
        m_engine.Armatures.AddData(ArmatureData.Parse(HeroJson));
        m_engine.Armatures.AddAtlas(Atlas("hero"));
    }

    public void Dispose() => m_engine.Dispose();

    /// <summary>
    /// The sprites differ in size, and "open" also has its own pivot, so a sprite swap shows in the
    /// image's rectangle as well as in its name.
    /// </summary>
    internal static ArmatureAtlas Atlas(string name) => new(name, new[]
    {
        new Sprite("body", Texture2D.Solid("body", 40, 80, new Color32(200, 80, 40, 255))),
        new Sprite("fist", Texture2D.Solid("fist", 20, 20, new Color32(250, 200, 150, 255))),
        new Sprite("open", Texture2D.Solid("open", 24, 30, new Color32(250, 220, 180, 255)), pivot: new Vector2(0, 0.5f)),
    });

    /// <summary>
    /// BuildArmatureComponent returns null for unknown names. The names here are registered in the
    /// constructor, so the result is taken as not null.
    /// </summary>
    private ArmatureComponent Build(out SceneObject host)
    {
        var canvas = Ui.Canvas();
        host = Ui.Rect("hero", canvas.Transform, new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(10, 10)).SceneObject;
        return m_engine.Armatures.BuildArmatureComponent("Hero", "hero", null, host)!;
    }

    /// <summary>
    /// The last argument of each comparison is a number of decimal places, which absorbs rounding
    /// in the bone maths. Of the scale, just X is compared.
    /// </summary>
    private static void AssertPlaced(Image image, float x, float y, float degrees, float scaleX = 1)
    {
        var t = image.Transform;
        Assert.Equal(x, t.LocalPosition.X, 2);
        Assert.Equal(y, t.LocalPosition.Y, 2);
        Assert.Equal(degrees, t.LocalEulerAngles.Z, 1);
        Assert.Equal(scaleX, t.LocalScale.X, 3);
    }

    [Fact]
    public void Built_armature_shows_each_slot_as_an_image_child_in_the_setup_pose()
    {
        var armature = Build(out var host);
        Assert.True(armature.IsBuilt);
        // Children follow the slot order of the data. The render below shows that this is also the
        // drawing order, with the fist over the body.
        Assert.Equal(new[] { "body", "hand" }, host.Transform.Children.Select(c => c.SceneObject.Name));
        Assert.Equal(new[] { "wave", "jump" }, armature.AnimationNames);
        var hand = armature.GetSlotImage("hand")!;
        Assert.Equal("fist", hand.Sprite!.Name);
        // The image takes the size of its sprite, not the 10 by 10 of the host.
        Assert.Equal(new Vector2(20, 20), hand.RectTransform.SizeDelta);
        AssertPlaced(hand, 150, 0, 0);

        var sink = new RecordingSink();
        UiRenderer.Render(m_engine, sink, FixedTextMeasurer.Instance, new Vector2(400, 300));
        Assert.Equal(new[] { "body", "fist" }, sink.Quads.Select(q => q.Tex?.Name));
    }

    [Fact]
    public void Playing_poses_bones_down_the_tree_swaps_sprites_and_completes_after_its_times()
    {
        var armature = Build(out _);
        var events = new List<string>();
        armature.AddEventListener(ArmatureEvent.Complete, e => events.Add($"complete {e.AnimationName}"));
        armature.AddEventListener(ArmatureEvent.LoopComplete, e => events.Add($"loop {e.AnimationName}"));
        Assert.True(armature.Play("wave", 2));
        var hand = armature.GetSlotImage("hand")!;

        m_engine.Step(0.25);
        // At 0.25 s the key at 0.5 s that shows "open" has not been reached.
        Assert.Equal("fist", hand.Sprite!.Name);
        m_engine.Step(0.25); // half way: the arm turned 45 degrees and grew to 1.5, carrying the hand
        // The hand's offset of 50 is scaled by 1.5 to 75 and turned by 45 degrees, which gives 75
        // / sqrt(2), about 53.03, on both axes. Added to the arm's x of 100, the hand is at about
        // (153.03, 53.03).
        float r = 50 * 1.5f / MathF.Sqrt(2);
        AssertPlaced(hand, 100 + r, r, 45, 1.5f);
        Assert.Equal("open", hand.Sprite!.Name); // frame 5 at 10 frames a second
        // The swap brings the pivot of "open" with it, since the two sprites are anchored
        // differently.
        Assert.Equal(new Vector2(0, 0.5f), hand.RectTransform.Pivot);

        // Reaches 1.0 s, the end of the first of two passes. Time wraps to the start, so the key
        // at 0 shows "fist" again.
        m_engine.StepFrames(2, 0.25);
        Assert.Equal(new[] { "loop wave" }, events);
        Assert.True(armature.IsPlaying);
        Assert.Equal("fist", hand.Sprite!.Name);
        // Reaches 2.0 s. The last pass raises LoopComplete first and Complete after it.
        m_engine.StepFrames(4, 0.25);
        Assert.Equal(new[] { "loop wave", "loop wave", "complete wave" }, events);
        Assert.False(armature.IsPlaying);
        Assert.True(armature.IsCompleted);
        // At the last key the arm is turned 90 degrees and scaled by 2, so the hand's offset of 50
        // becomes 100 straight up from x = 100.
        AssertPlaced(hand, 100, 100, 90, 2); // the last pose stays
        // Another second of frames must raise no further events once the animation is complete.
        m_engine.StepFrames(4, 0.25);
        Assert.Equal(3, events.Count);
    }

    [Theory]
    [InlineData(1f, 1f, 4)]    // a one-second animation at 0.25 s a frame
    [InlineData(2f, 1f, 2)]    // twice as fast
    [InlineData(1f, 0.5f, 8)]  // game time at half speed
    public void Time_scales_of_the_animation_and_the_game_multiply(float animationScale, float gameScale, int frames)
    {
        var armature = Build(out _);
        int completes = 0;
        armature.AddEventListener(ArmatureEvent.Complete, _ => completes++);
        armature.Play("wave", 1);
        armature.TimeScale = animationScale;
        m_engine.TimeState.TimeScale = gameScale;
        // Stops one frame short, so the test fails both when Complete comes early and when it
        // comes late.
        m_engine.StepFrames(frames - 1, 0.25);
        Assert.Equal(0, completes);
        m_engine.Step(0.25);
        Assert.Equal(1, completes);
    }

    [Fact]
    public void Step_keys_hold_and_the_data_play_count_applies_when_none_is_given()
    {
        var armature = Build(out var host);
        // The body slot hangs on the root bone, so its Y shows the root's animated Y directly.
        var body = armature.GetSlotImage("body")!;
        armature.Play("jump");
        m_engine.Step(0.4);
        // A linear curve would give 40 * 0.4 / 0.5 = 32 here; the step curve holds 0 until the key
        // at 0.5 s.
        Assert.Equal(0, body.Transform.LocalPosition.Y, 3);
        m_engine.Step(0.2);
        Assert.Equal(40, body.Transform.LocalPosition.Y, 3);
        // Play was given no count, so the playTimes of 1 in the data ends the animation, and at
        // 0.6 s it is past its last key.
        Assert.True(armature.IsCompleted);
    }

    [Fact]
    public void Stop_holds_the_pose_without_completing_and_unknown_names_are_refused()
    {
        var armature = Build(out _);
        int completes = 0;
        armature.AddEventListener(ArmatureEvent.Complete, _ => completes++);
        armature.Play("wave", 1);
        m_engine.Step(0.5);
        armature.Stop();
        var hand = armature.GetSlotImage("hand")!;
        var held = hand.Transform.LocalPosition;
        // Two seconds are more than the half second that was left of the animation, so it would
        // have completed had it still been playing.
        m_engine.StepFrames(8, 0.25);
        Assert.Equal(held, hand.Transform.LocalPosition);
        Assert.Equal(0, completes);
        // An unknown name makes Play return false and log an error instead of throwing.
        Assert.False(armature.Play("dance"));
        Assert.Contains(m_log, l => l.Kind == LogKind.Error && l.Text.Contains("no animation named 'dance'"));
    }

    [Fact]
    public void A_listener_that_replaces_the_listeners_sees_only_its_own_animation_complete()
    {
        var armature = Build(out _);
        var calls = new List<string>();
        // Mimics a caller that keeps one completion callback at a time. Removing the old listeners
        // before adding the new one drops the callback of an animation that was cut off.
        void PlayWithCallback(string name, int times, Action done)
        {
            armature.Stop();
            armature.AnimationName = name;
            armature.Play(name, times);
            armature.RemoveEventListeners(ArmatureEvent.Complete);
            armature.AddEventListener(ArmatureEvent.Complete, e =>
            {
                // Ignores an event from an animation other than the one now named on the
                // component. Past this check, the listener removes itself before calling done, so
                // done may set up a new one.
                if (e.AnimationName != armature.AnimationName) return;
                armature.RemoveEventListeners(ArmatureEvent.Complete);
                done();
            });
        }
        PlayWithCallback("wave", 1, () => calls.Add("first"));
        m_engine.Step(0.5);
        // "wave" is cut off at 0.5 s of its one second, so "first" must not be called. The two
        // seconds that follow are enough for "jump" to finish.
        PlayWithCallback("jump", 1, () => calls.Add("second"));
        m_engine.StepFrames(8, 0.25);
        Assert.Equal(new[] { "second" }, calls);
        Assert.False(armature.HasEventListener(ArmatureEvent.Complete));
    }

    [Fact]
    public void Dispose_keeps_the_host_and_a_rebuild_shows_another_armature_of_the_data()
    {
        var armature = Build(out var host);
        armature.Play("wave", 0);
        armature.Dispose();
        Assert.False(armature.IsBuilt);
        Assert.False(armature.IsPlaying);
        Assert.False(host.IsDestroyed);
        Assert.Equal(0, host.Transform.ChildCount);
        // Runs a frame over the disposed component, which must stay harmless until it is built
        // again.
        m_engine.Step();

        // The host still carries its component, so the rebuild returns that same instance. An
        // empty third argument works here as null does in Build.
        var again = m_engine.Armatures.BuildArmatureComponent("Hero", "hero", "", host);
        Assert.Same(armature, again);
        Assert.Equal(2, host.Transform.ChildCount);
        Assert.True(again!.Play("jump"));
        // An unknown armature and an unknown data name each return null and log one error, which
        // makes the two counted below.
        Assert.Null(m_engine.Armatures.BuildArmatureComponent("Villain", "hero", null, host));
        Assert.Null(m_engine.Armatures.BuildArmatureComponent("Hero", "nobody", null, host));
        Assert.Equal(2, m_log.Count(l => l.Kind == LogKind.Error));
    }

    [Fact]
    public void A_copied_template_builds_itself_from_the_engine_data_when_it_wakes()
    {
        var template = SceneObject.CreateTemplate("heroTemplate");
        // The template holds just the two names and is not built itself, as its child count of 0
        // shows at the end.
        var component = template.AddComponent<ArmatureComponent>();
        component.DataName = "hero";
        component.ArmatureName = "Hero";
        var canvas = Ui.Canvas();
        // The copy builds while it is being instantiated, since no frame is stepped before the
        // checks. The data must therefore be registered by then, which the constructor has done.
        var copy = EngineObject.Instantiate(template, canvas.Transform);
        var built = copy.GetComponent<ArmatureComponent>()!;
        Assert.True(built.IsBuilt);
        Assert.Equal(2, copy.Transform.ChildCount);
        Assert.Equal(0, template.Transform.ChildCount);
    }

    [Fact]
    public void A_sprite_missing_from_the_atlas_hides_its_slot_with_one_warning()
    {
        // An atlas added under a name already in use takes the place of the earlier one, so "fist"
        // and "open" can no longer be found.
        m_engine.Armatures.AddAtlas(new ArmatureAtlas("hero", new[] { new Sprite("body", Texture2D.Solid("body", 4, 4, default)) }));
        var armature = Build(out _);
        armature.Play("wave", 0);
        // Covers 1.5 s, well past the switch to "open" at 0.5 s. The many frames must still log
        // one warning for each missing sprite, not one a frame.
        m_engine.StepFrames(6, 0.25);
        var hand = armature.GetSlotImage("hand")!;
        Assert.False(hand.Enabled);
        Assert.Null(hand.Sprite);
        Assert.Equal(1, m_log.Count(l => l.Kind == LogKind.Warning && l.Text.Contains("'fist'")));
        Assert.Equal(1, m_log.Count(l => l.Kind == LogKind.Warning && l.Text.Contains("'open'")));
    }

    [Theory]
    [InlineData("{", "not valid JSON")]
    [InlineData("""{ "name": "x" }""", "no armatures")]
    [InlineData("""{ "name": "x", "frameRate": 0, "armatures": [] }""", "frameRate 0")]
    [InlineData("""{ "name": "x", "armatures": [ { "name": "A", "bones": [] } ] }""", "has no bones")]
    [InlineData("""{ "name": "x", "armatures": [ { "name": "A", "bones": [ { "name": "b", "parent": "c" }, { "name": "c" } ] } ] }""", "not a bone listed before it")]
    [InlineData("""{ "name": "x", "armatures": [ { "name": "A", "bones": [ { "name": "b" }, { "name": "b" } ] } ] }""", "two bones are named 'b'")]
    [InlineData("""{ "name": "x", "armatures": [ { "name": "A", "bones": [ { "name": "b" } ], "slots": [ { "name": "s", "bone": "q" } ] } ] }""", "names bone 'q'")]
    [InlineData("""{ "name": "x", "armatures": [ { "name": "A", "bones": [ { "name": "b" } ], "animations": [ { "name": "m", "bones": [ { "bone": "z", "frames": [] } ] } ] } ] }""", "timeline names bone 'z'")]
    [InlineData("""{ "name": "x", "armatures": [ { "name": "A", "bones": [ { "name": "b" } ], "animations": [ { "name": "m", "bones": [ { "bone": "b", "frames": [ { "time": 1 }, { "time": 0.5 } ] } ] } ] } ] }""", "not in time order")]
    [InlineData("""{ "name": "x", "armatures": [ { "name": "A", "bones": [ { "name": "b" } ], "animations": [ { "name": "m", "bones": [ { "bone": "b", "frames": [ { "x": 1 } ] } ] } ] } ] }""", "neither a time nor a frame")]
    [InlineData("""{ "name": "x", "armatures": [ { "name": "A", "bones": [ { "name": "b" } ], "animations": [ { "name": "m", "duration": -1 } ] } ] }""", "duration -1")]
    public void Bad_data_is_refused_with_the_reason(string json, string reason)
    {
        var e = Assert.Throws<FormatException>(() => ArmatureData.Parse(json));
        Assert.Contains(reason, e.Message);
        // The same data loaded through FromTextAsset returns null instead of throwing, and logs
        // the reason once under the asset's name.
        Assert.Null(ArmatureData.FromTextAsset(new TextAsset("broken", json)));
        Assert.Single(m_log, l => l.Kind == LogKind.Error && l.Text.StartsWith("Armature data 'broken': ") && l.Text.Contains(reason));
    }
}
