/*
 * Checks the CommonTools helpers that move objects, count up a gold text and drive armature
 * animations. Each test steps a Framework by hand, far enough to pass the end of the tween or
 * animation, and then reads the final state. The armature tests share a small JSON skeleton, which
 * the Armature helper registers and builds. Several calls pass a missing target on purpose and
 * expect null or no exception.
 */
using System.Numerics;
using Orvel;
using VOKRA;

namespace Vokra.Tests.ui;

public class CommonToolsTweenTests
{
    /// <summary>
    /// Both armatures belong to the data named "hero" and use the display "body", so one atlas with
    /// one sprite serves both. Their slot and animation names differ, which lets a test tell which
    /// of them was built.
    /// </summary>
    private const string ArmatureJson = """
        {
          "name": "hero",
          "armatures": [
            { "name": "Hero", "bones": [ { "name": "root" } ], "slots": [ { "name": "body", "bone": "root", "display": "body" } ],
              "animations": [
                { "name": "idle", "duration": 1, "bones": [ { "bone": "root", "frames": [ { "time": 0 }, { "time": 1, "y": 10 } ] } ] },
                { "name": "jump", "duration": 1, "bones": [ { "bone": "root", "frames": [ { "time": 0 }, { "time": 1, "y": 40 } ] } ] } ] },
            { "name": "Ghost", "bones": [ { "name": "root" } ], "slots": [ { "name": "veil", "bone": "root", "display": "body" } ],
              "animations": [ { "name": "float", "duration": 1 } ] }
          ]
        }
        """;

    [Fact]
    public void MovesStartAtTheirOriginAndEndAtTheTarget()
    {
        using var f = new Framework();
        var go = new SceneObject("mover");
        CommonTools.MoveFromTo(go.Transform, new Vector3(1, 2, 3), new Vector3(11, 2, 3), 1);
        // The origin is applied at once, before any frame has run.
        Assert.Equal(new Vector3(1, 2, 3), go.Transform.Position);
        f.Engine.StepFrames(3, 0.5);
        Assert.Equal(new Vector3(11, 2, 3), go.Transform.Position);

        var ui = new SceneObject("ui", typeof(RectTransform));
        var rect = (RectTransform)ui.Transform;
        int done = 0;
        var tween = CommonTools.MoveUIFromTo(rect, new Vector3(0, 0, 0), new Vector3(100, 50, 0), 1, () => done++)!;
        // Three steps make 1.5 s for a tween of 1 s, so the end is passed; the callback must still
        // have run just once.
        f.Engine.StepFrames(3, 0.5);
        Assert.Equal(new Vector2(100, 50), rect.AnchoredPosition);
        Assert.Equal(1, done);
        Assert.True(tween.IsComplete);

        // The setter throws its values away, because this tween exists just to have its ease read
        // back.
        var v2 = Tween.To(() => Vector2.Zero, _ => { }, Vector2.One, 1);
        CommonTools.SetDGEase(v2, Ease.InBounce);
        Assert.Equal(Ease.InBounce, v2.Ease);
        // A missing tween is accepted; the test would fail here on an exception.
        CommonTools.SetDGEase(null, Ease.Linear);
        Assert.Null(CommonTools.MoveFromTo(null, Vector3.Zero, Vector3.One, 1));
    }

    [Fact]
    public void GoldCountsUpInRealTimeWithTwoDecimals()
    {
        using var f = new Framework();
        var text = new SceneObject("gold").AddComponent<Text>();
        Time.TimeScale = 0;
        CommonTools.tweenGold(text, 0, 100, 2);
        f.Engine.Step(1.0); // the first step reads the start
        f.Engine.Step(0.5);
        // 1.5 s of 2 s have passed, so the linear count stands at 75 of 100, although the time
        // scale is 0.
        Assert.Equal("75.00", text.Value);
        f.Engine.StepFrames(2, 0.5);
        Assert.Equal("100.00", text.Value);
        Assert.Null(CommonTools.tweenGold(null, 0, 1, 1));
    }

    private static ArmatureComponent Armature(Framework f)
    {
        // Data and atlas are registered before the build, which looks them up by the name "hero".
        // The sprite is called "body" to match the slots' display.
        f.Engine.Armatures.AddData(ArmatureData.Parse(ArmatureJson));
        f.Engine.Armatures.AddAtlas(new ArmatureAtlas("hero", [new Sprite("body", Texture2D.Solid("body", 4, 4, new Color32(9, 9, 9, 255)))]));
        return f.Engine.Armatures.BuildArmatureComponent("Hero", "hero", null, new SceneObject("hero"))!;
    }

    [Fact]
    public void OnlyTheLatestPlayCallbackRunsOnceItsAnimationCompletes()
    {
        using var f = new Framework();
        var armature = Armature(f);
        var calls = new List<string>();
        CommonTools.PlayArmatureAni(armature.Transform, "idle", 1, () => calls.Add("idle"), 1);
        // The second call replaces the callback of the first, so "idle" is never recorded. At
        // speed 2 the 1 s jump takes 0.5 s, well within the four steps.
        CommonTools.PlayArmatureAni(armature.Transform, "jump", 1, () => calls.Add("jump"), 2);
        Assert.Equal("jump", armature.AnimationName);
        Assert.Equal(2, armature.TimeScale);
        f.Engine.StepFrames(4, 0.5);
        Assert.Equal(["jump"], calls);
        // The listener is gone after it has run, so a later animation can't call it again.
        Assert.False(armature.HasEventListener(ArmatureEvent.Complete));

        CommonTools.PlayArmatureAni(armature.Transform, "idle", 1, () => calls.Add("idle"), 1);
        // The callback is taken off while "idle" still plays; the animation reaches its end
        // without adding an entry.
        CommonTools.removeArmatureCallback(armature.Transform);
        f.Engine.StepFrames(4, 0.5);
        Assert.Equal(["jump"], calls);
        // An object without an armature is accepted: the call returns without throwing.
        CommonTools.PlayArmatureAni(new SceneObject("bare").Transform, "idle", 1, () => calls.Add("bare"));
    }

    [Fact]
    public void ChangingTheArmatureRebuildsItOnTheSameObject()
    {
        using var f = new Framework();
        var armature = Armature(f);
        var host = armature.SceneObject;
        CommonTools.SetArmatureName(host.Transform, "Ghost");
        // The component is kept and its content replaced, so references held elsewhere stay valid.
        // The slot "veil" has appeared and "body" is gone.
        Assert.Same(armature, host.GetComponent<ArmatureComponent>());
        Assert.Equal("Ghost", armature.ArmatureName);
        Assert.Equal("hero", armature.DataName);
        Assert.Equal(["float"], armature.AnimationNames);
        Assert.NotNull(armature.GetSlotImage("veil"));
        Assert.Null(armature.GetSlotImage("body"));

        // Unknown data is refused with false and an error line.
        Assert.False(CommonTools.ChangeArmatureData(armature, "Hero", "nothing"));
        Assert.Contains("ChangeArmatureData: no armature data named nothing", f.Lines(LogKind.Error));
    }
}
