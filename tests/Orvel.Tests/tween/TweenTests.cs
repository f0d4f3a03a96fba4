/*
 * Checks the easing curves and the runner that moves values over time. A tween reads its value
 * through a getter, writes it through a setter and advances only when the engine steps, so a test
 * steps by known amounts and compares the values written. It takes its start value on the first
 * step, not when it is made, which leaves the caller time to attach an ease, a target or
 * callbacks. A tween ends by finishing, by Kill or with its target, and Tweens.Count returning to
 * 0 shows that the runner has let go of it.
 */
using System.Numerics;

namespace Orvel.Tests;

public sealed class TweenTests : IDisposable
{
    private readonly TestEngine m_test = new();
    private Engine m_engine => m_test.Engine;

    public TweenTests() => Probe.Journal.Clear();

    public void Dispose() => m_test.Dispose();

    /// <summary>A float field with a tween on it that records every value set and every callback.</summary>
    private sealed class Recorder
    {
        public float Value;
        public readonly List<string> Trail = new();

        /// <summary>
        /// Linear easing lets the expected values be worked out by proportion. Each one is kept as
        /// text with at most three decimals, so the trail can be compared exactly and shows values
        /// and the completion callback in one order.
        /// </summary>
        public FloatTween Tween(float to, float duration, Engine engine)
            => (FloatTween)engine.Tweens.To(() => Value, v => { Value = v; Trail.Add(v.ToString("0.###")); }, to, duration)
                .SetEase(Ease.Linear)
                .OnComplete(() => Trail.Add("done"));
    }

    /// <summary>
    /// Pairs only the in and out curves. The test derives the matching in-out curve from the enum
    /// order, so a reordered Ease enum would break it.
    /// </summary>
    public static TheoryData<Ease, Ease> Mirrors => new()
    {
        { Ease.InQuad, Ease.OutQuad }, { Ease.InCubic, Ease.OutCubic }, { Ease.InSine, Ease.OutSine },
        { Ease.InExpo, Ease.OutExpo }, { Ease.InBack, Ease.OutBack }, { Ease.InElastic, Ease.OutElastic },
        { Ease.InBounce, Ease.OutBounce },
    };

    [Theory]
    [MemberData(nameof(Mirrors))]
    public void Each_in_curve_mirrors_its_out_curve_and_its_in_out_curve_joins_them_at_the_middle(Ease inEase, Ease outEase)
    {
        var inOut = inEase + 2; // InX, OutX, InOutX are declared in that order
        foreach (var e in new[] { inEase, outEase, inOut })
        {
            // Time outside 0 to 1 is clamped, so even the curves that overshoot in between start
            // at exactly 0 and end at exactly 1.
            Assert.Equal(0f, Easing.Evaluate(e, 0f));
            Assert.Equal(1f, Easing.Evaluate(e, 1f));
            Assert.Equal(0f, Easing.Evaluate(e, -0.5f));
            Assert.Equal(1f, Easing.Evaluate(e, 2f));
        }
        Assert.Equal(0.5f, Easing.Evaluate(inOut, 0.5f), 3);
        // Samples 0.05, 0.15 and so on up to 0.95. For the quadratic pair at 0.25 the in curve
        // gives 0.0625 and the out curve at 0.75 gives 0.9375, which add up to 1. The in-out curve
        // there is the in curve at 0.5, halved: 0.125.
        for (float t = 0.05f; t < 1f; t += 0.1f)
        {
            Assert.Equal(1f - Easing.Evaluate(outEase, 1f - t), Easing.Evaluate(inEase, t), 1e-4f);
            // The in-out curve runs the in curve over the first half at double speed (back and elastic take a wider
            // overshoot and period for it).
            if (t < 0.5f && inEase is not (Ease.InBack or Ease.InElastic)) Assert.Equal(Easing.Evaluate(inEase, 2 * t) / 2, Easing.Evaluate(inOut, t), 1e-4f);
        }
    }

    /// <summary>
    /// Points where the curve is easy to work out: a third of the way OutSine is the sine of 30
    /// degrees, and at 0.9 InExpo is 2 to the power -1. The InBack and OutElastic rows show that
    /// values may leave the range 0 to 1. Results are compared to two decimals.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutSine, 1f / 3, 0.5f)]
    [InlineData(Ease.InExpo, 0.9f, 0.5f)]
    [InlineData(Ease.OutBounce, 1f / 2.75f, 1f)]
    [InlineData(Ease.InBack, 0.2f, -0.0465f)]
    [InlineData(Ease.OutElastic, 0.1f, 1.25f)]
    public void Curve_figures(Ease ease, float t, float expected) => Assert.Equal(expected, Easing.Evaluate(ease, t), 2);

    [Fact]
    public void A_float_tween_reads_its_start_on_the_first_step_and_ends_on_the_exact_end_value()
    {
        var r = new Recorder { Value = 2 };
        var tween = r.Tween(10, 2, m_engine);
        r.Value = 0; // changed before the first step: the tween starts from here
        m_engine.Step(0.5);
        m_engine.Step(0.5);
        Assert.Equal(0f, tween.StartValue);
        // Ten units over two seconds make 2.5 per half-second step. Together with the two steps
        // above this runs 2.5 seconds, so the last step finds the tween finished and must not add
        // a second "done".
        m_engine.StepFrames(3, 0.5);
        Assert.Equal(new[] { "2.5", "5", "7.5", "10", "done" }, r.Trail);
        Assert.True(tween.IsComplete);
        Assert.False(tween.IsActive);
        Assert.Equal(0, m_engine.Tweens.Count);
    }

    [Fact]
    public void Game_time_tweens_stop_under_time_scale_0_and_tweens_on_real_time_go_on()
    {
        m_engine.TimeState.TimeScale = 0;
        var game = new Recorder();
        var real = new Recorder();
        game.Tween(1, 1, m_engine);
        real.Tween(1, 1, m_engine).SetIgnoreTimeScale();
        m_engine.StepFrames(2, 0.5);
        // With time stopped the tween still steps and writes its start value each frame; it just
        // gains no time.
        Assert.Equal(new[] { "0", "0" }, game.Trail);
        Assert.Equal(new[] { "0.5", "1", "done" }, real.Trail);
        // At scale 2 a step of 0.25 counts as 0.5 seconds of game time, which brings the value to
        // half.
        m_engine.TimeState.TimeScale = 2;
        m_engine.Step(0.25);
        Assert.Equal(new[] { "0", "0", "0.5" }, game.Trail);
    }

    /// <summary>
    /// Negative and NaN durations are treated as 0, and a time scale of 0 does not hold such a
    /// tween back.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0f, 1f)]
    [InlineData(-1f, 0f)]
    [InlineData(-1f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void Duration_0_or_less_finishes_on_the_first_step_on_the_end_value(float duration, float timeScale)
    {
        m_engine.TimeState.TimeScale = timeScale;
        var r = new Recorder { Value = 3 };
        var tween = r.Tween(5, duration, m_engine);
        Assert.Empty(r.Trail); // not before the caller has attached its callbacks
        // The second step shows that the end value and the callback come only once.
        m_engine.Step();
        m_engine.Step();
        Assert.Equal(new[] { "5", "done" }, r.Trail);
        Assert.Equal(0f, tween.Duration);
        Assert.True(tween.IsComplete);
    }

    [Fact]
    public void A_paused_tween_keeps_its_value_and_resumes_from_it()
    {
        var r = new Recorder();
        var tween = r.Tween(10, 2, m_engine);
        m_engine.Step(1);
        // Paused one second into two, at value 5. The five one-second steps that follow would
        // finish the tween if paused time counted, but Elapsed stays at 1.
        tween.Pause();
        Assert.False(tween.IsPlaying);
        m_engine.StepFrames(5, 1);
        Assert.Equal(5f, r.Value);
        Assert.Equal(1f, tween.Elapsed);
        tween.Play();
        m_engine.Step(0.5);
        m_engine.Step(0.5);
        Assert.Equal(new[] { "5", "7.5", "10", "done" }, r.Trail);
    }

    /// <summary>
    /// Killing with completion writes the end value and runs the callback at once, without waiting
    /// for a step. Killing without it leaves the value at 5, and the later Kill(true) cannot
    /// complete it after all.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { "5" }, 5f)]
    [InlineData(true, new[] { "5", "10", "done" }, 10f)]
    public void Kill_stops_the_tween_with_or_without_completing_it(bool complete, string[] trail, float value)
    {
        var r = new Recorder();
        var tween = r.Tween(10, 2, m_engine);
        m_engine.Step(1);
        tween.Pause(); // a paused tween can be killed and completed too
        tween.Kill(complete);
        tween.Kill(true); // already dead: nothing more
        m_engine.StepFrames(3, 1);
        Assert.Equal(trail, r.Trail);
        Assert.Equal(value, r.Value);
        Assert.Equal(complete, tween.IsComplete);
        Assert.Equal(0, m_engine.Tweens.Count);
    }

    [Fact]
    public void A_tween_dies_silently_with_its_target()
    {
        var go = new SceneObject("target");
        var r = new Recorder();
        var tween = r.Tween(10, 2, m_engine).SetTarget(go);
        var other = new Recorder();
        // Tied to the transform and not to the object itself. Both tweens must end when the object
        // is destroyed.
        other.Tween(10, 2, m_engine).SetTarget(go.Transform);
        m_engine.Step(1);
        EngineObject.Destroy(go); // at the end of the next frame, after the tweens have stepped
        m_engine.Step(0.5);
        m_engine.StepFrames(3, 1);
        // The step of 0.5 still counts because destruction comes later in that frame. After it
        // there is neither a further value nor "done".
        Assert.Equal(new[] { "5", "7.5" }, r.Trail);
        Assert.Equal(new[] { "5", "7.5" }, other.Trail);
        Assert.False(tween.IsActive);
        Assert.False(tween.IsComplete);
        tween.Kill(true); // completing against a destroyed target sets nothing
        Assert.Equal(new[] { "5", "7.5" }, r.Trail);
        Assert.Equal(0, m_engine.Tweens.Count);
    }

    [Fact]
    public void Tweens_step_after_the_every_frame_callbacks_and_one_made_in_a_frame_starts_in_the_next()
    {
        float value = 0;
        FloatTween? made = null;
        var probe = new SceneObject("p").AddComponent<Probe>();
        probe.OnUpdateDo = _ =>
        {
            Probe.Journal.Add($"update sees {value}");
            // The assignment runs only while made is null, so later frames do not start a second
            // tween. It goes from 0 to 4 in 4 seconds, one unit per step.
            made ??= m_engine.Tweens.To(() => value, v => { value = v; Probe.Journal.Add($"set {v}"); }, 4, 4).SetEase(Ease.Linear) as FloatTween;
        };
        m_engine.Step(1);
        m_engine.Step(1);
        m_engine.Step(1);
        // Each "set" falls between Update and LateUpdate, so Update sees the value of the frame
        // before while LateUpdate already runs after the new one.
        Assert.Equal(new[]
        {
            "p.Awake", "p.OnEnable", "p.Start", "p.Update", "update sees 0", "p.LateUpdate", // made here: no step yet
            "p.Update", "update sees 0", "set 1", "p.LateUpdate",
            "p.Update", "update sees 1", "set 2", "p.LateUpdate",
        }, Probe.Journal);
    }

    [Fact]
    public void Callbacks_that_throw_are_logged_and_tweens_made_or_killed_in_callbacks_are_handled()
    {
        float a = 0, b = 0, c = 0;
        Tween? second = null;
        m_engine.Tweens.To(() => a, v => a = v, 1, 1).OnUpdate(() => throw new InvalidOperationException("boom"));
        m_engine.Tweens.To(() => b, v => b = v, 1, 10).SetEase(Ease.Linear).OnUpdate(() =>
        {
            // Runs while the runner is in the middle of its step, before the second tween has had
            // its turn. On this first frame second is already assigned, because the lambda runs
            // only when the engine steps.
            second?.Kill();
            m_engine.Tweens.To(() => c, v => c = v, 1, 1); // steps from the next frame on
        });
        // The setter writes 99 whatever value it gets. Finding c still at 0 after the step
        // therefore proves that the killed tween never ran in that frame.
        second = m_engine.Tweens.To(() => c, v => c = 99, 1, 1);
        m_engine.Step(0.5);
        // Without SetEase the curve is OutQuad, which gives 0.75 at half time. The tween b is
        // linear and 0.5 of 10 seconds gives 0.05.
        Assert.Equal(0.75f, a, 3); // the value was set before the callback threw
        Assert.Equal(0.05f, b, 3);
        Assert.Equal(0f, c);
        Assert.Contains(m_test.Lines(LogKind.Exception), l => l.Contains("boom"));
        m_engine.Step(0.5);
        Assert.Equal(1f, a);
        // The tween on c made in the first frame has now run half its time. The failed callback
        // did not stop its own tween either, as a has reached 1.
        Assert.True(c > 0 && c < 1);
    }

    [Fact]
    public void Vector_tweens_move_every_component_and_from_sets_the_start()
    {
        var p2 = Vector2.Zero;
        var p3 = new Vector3(9, 9, 9);
        // From overrides what the getter would give, so the start is (2, 2) and not zero. After a
        // quarter of the time the value is 2 + 0.5 and 2 - 2.5.
        var t2 = m_engine.Tweens.To(() => p2, v => p2 = v, new Vector2(4, -8), 2).From(new Vector2(2, 2));
        t2.SetEase(Ease.Linear);
        m_engine.Tweens.To(() => p3, v => p3 = v, new Vector3(2, 4, 6), 1).SetEase(Ease.InQuad);
        m_engine.Step(0.5);
        Assert.Equal(new Vector2(2.5f, -0.5f), p2);
        // InQuad at half time is 0.25, so each component has gone a quarter of its way: 9 - 7 / 4,
        // 9 - 5 / 4 and 9 - 3 / 4.
        Assert.Equal(new Vector3(7.25f, 7.75f, 8.25f), p3);
        m_engine.StepFrames(3, 0.5);
        Assert.Equal(new Vector2(4, -8), p2);
        Assert.Equal(new Vector3(2, 4, 6), p3);
    }

    [Fact]
    public void Kill_by_target_and_kill_all()
    {
        var go = new SceneObject("t");
        float x = 0, y = 0, z = 0;
        m_engine.Tweens.To(() => x, v => x = v, 1, 1).SetTarget(go);
        m_engine.Tweens.To(() => y, v => y = v, 1, 1).SetTarget(go);
        m_engine.Tweens.To(() => z, v => z = v, 1, 1);
        // Kill returns how many tweens it ended. With completion both values jump to the end
        // before any step has run, and the tween without a target is left alone.
        Assert.Equal(2, m_engine.Tweens.Kill(go, complete: true));
        Assert.Equal((1f, 1f), (x, y));
        // Called without asking for completion, so z keeps its 0 and the step after it writes
        // nothing.
        m_engine.Tweens.KillAll();
        m_engine.Step();
        Assert.Equal(0f, z);
        Assert.Equal(0, m_engine.Tweens.Count);
    }

    [Fact]
    public void Kill_by_target_completes_in_the_order_made_and_follows_what_callbacks_change()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        var trail = new List<string>();
        float v = 0;
        Tween Make(string tag, EngineObject? target)
            => m_engine.Tweens.To(() => v, x => v = x, 1, 5).SetTarget(target).OnComplete(() => trail.Add(tag));
        Tween? t1 = null, t2 = null;
        // This callback takes the place of the one set in Make, as "t0" is expected only once in
        // the trail. It runs inside Kill(a), when t1 and t2 are long assigned, and changes the set
        // of tweens that Kill is working through.
        Make("t0", a).OnComplete(() =>
        {
            trail.Add("t0");
            t1!.SetTarget(b); // moved away: not killed with a
            t2!.Kill(); // killed without completing: not counted again
            Make("t4", a); // tied to a during the kill: killed with it
        });
        t1 = Make("t1", a);
        t2 = Make("t2", a);
        var t3 = Make("t3", b);
        // Changing the target from inside the callback does not bring the tween back: the later
        // Kill(b) counts only t1.
        t3.OnComplete(() =>
        {
            trail.Add("t3");
            t3.SetTarget(b); // moves itself away from inside its own callback
        });
        Make("t5", a).Pause();
        t3.SetTarget(a); // tied after t5 was made: still killed in the order made

        // The four are t0, t3, t5 and t4, in the order made and not in the order tied. t1 has
        // moved to b and t2 was ended by the callback. The paused t5 is completed like the others,
        // and t4 counts although it was made during the kill.
        Assert.Equal(4, m_engine.Tweens.Kill(a, complete: true));
        Assert.Equal(new[] { "t0", "t3", "t5", "t4" }, trail);
        Assert.Equal(0, m_engine.Tweens.Kill(a));
        Assert.Equal(1, m_engine.Tweens.Kill(b, complete: true));
        Assert.Equal("t1", trail[^1]);
        m_engine.Step();
        Assert.Equal(0, m_engine.Tweens.Count);
    }

    [Fact]
    public void Kill_by_target_after_the_target_is_destroyed_or_its_tweens_are_gone()
    {
        var gone = new SceneObject("gone");
        // Taken while the object is alive, so that it can be used as a key for Kill after the
        // destruction.
        var goneTransform = gone.Transform;
        var kept = new SceneObject("kept");
        float x = 0, y = 0;
        var done = new List<string>();
        m_engine.Tweens.To(() => x, v => x = v, 1, 1).SetTarget(gone).OnComplete(() => done.Add("gone"));
        m_engine.Tweens.To(() => x, v => x = v, 1, 1).SetTarget(goneTransform);
        var finished = m_engine.Tweens.To(() => y, v => y = v, 1, 0.5f).SetTarget(kept);
        var untied = m_engine.Tweens.To(() => y, v => y = v, 2, 5);
        EngineObject.DestroyImmediate(gone);
        // The tween is still found by its destroyed target and counted. The one tied to the
        // transform is kept apart from it, so each call returns 1.
        Assert.Equal(1, m_engine.Tweens.Kill(gone, complete: true)); // dies silently: no value, no callback
        Assert.Equal(1, m_engine.Tweens.Kill(goneTransform, complete: true));
        Assert.Empty(done);
        Assert.Equal(0f, x);

        // Half a second is the whole duration of the finished tween, so the runner has dropped it
        // by itself and Kill(kept) finds nothing.
        m_engine.StepFrames(2, 0.5);
        Assert.True(finished.IsComplete);
        finished.SetTarget(gone); // a dropped tween is no longer the runner's
        Assert.Equal(0, m_engine.Tweens.Kill(kept));
        Assert.Equal(0, m_engine.Tweens.Kill(gone));
        // A target whose earlier tween is gone can be tied again. The untied tween lives through
        // all these kills because it belongs to no target.
        var again = m_engine.Tweens.To(() => y, v => y = v, 1, 1).SetTarget(kept);
        Assert.Equal(1, m_engine.Tweens.Kill(kept));
        Assert.False(again.IsActive);
        Assert.True(untied.IsActive);
    }

    [Fact]
    public void The_static_shortcut_uses_the_current_engine()
    {
        float x = 0;
        // The static call names no engine, so the tween has to turn up in the runner of the engine
        // this test class made. It also shows the default ease.
        var t = Tween.To(() => x, v => x = v, 2, 1);
        Assert.Equal(1, m_engine.Tweens.Count);
        Assert.Equal(Ease.OutQuad, t.Ease);
        m_engine.Step(1);
        Assert.Equal(2f, x);
    }
}
