namespace Orvel;

/// <summary>
/// A running change of one value over time, stepped by the engine once per frame right after the every-frame
/// callbacks. Made by <see cref="TweenRunner"/> (<c>Engine.Tweens</c>) or the static <c>To</c> shortcuts here,
/// which use the current engine.
/// <para>A tween reads its start value through its getter on its first step (unless <c>From</c> gave one), which is
/// the next frame for a tween made during a frame. Each step sets the eased value through the setter, then calls the
/// update callback; the last step sets the end value exactly, then calls the update and complete callbacks.</para>
/// <para>A duration of 0 or less (or NaN) finishes on the first step, even under time scale 0. A tween whose target
/// (see <see cref="SetTarget"/>) is destroyed stops silently: no further value, no complete callback.</para>
/// </summary>
public abstract class Tween
{
    private Action? m_onUpdate;
    private Action? m_onComplete;
    private EngineObject? m_target;
    internal int m_bornFrame;
    // Set while the tween is in its runner's list: its place in the list and its links among the same target's tweens.
    internal TweenRunner? m_runner;
    internal long m_order;
    internal Tween? m_prevOfTarget;
    internal Tween? m_nextOfTarget;
    private double m_elapsed;
    private bool m_started;
    private bool m_paused;
    private bool m_dead;
    private bool m_complete;

    protected Tween(float duration)
    {
        Duration = float.IsNaN(duration) || duration < 0 ? 0 : duration;
    }

    /// <summary>Seconds from start to end; 0 for a duration given as 0 or less.</summary>
    public float Duration { get; }

    /// <summary>Seconds run so far (game or real seconds, see <see cref="IgnoreTimeScale"/>).</summary>
    public float Elapsed => (float)Math.Min(m_elapsed, Duration);

    public Ease Ease { get; private set; } = Ease.OutQuad;

    /// <summary>Steps by real frame time instead of game time, so time scale 0 does not stop it.</summary>
    public bool IgnoreTimeScale { get; private set; }

    /// <summary>The object this tween dies with, if any.</summary>
    public EngineObject? Target => m_target;

    /// <summary>Neither finished nor killed.</summary>
    public bool IsActive => !m_dead;

    /// <summary>Active and not paused.</summary>
    public bool IsPlaying => !m_dead && !m_paused;

    /// <summary>Reached its end value (by running out or by <c>Kill(complete: true)</c>).</summary>
    public bool IsComplete => m_complete;

    public Tween SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    public Tween SetIgnoreTimeScale(bool ignore = true)
    {
        IgnoreTimeScale = ignore;
        return this;
    }

    /// <summary>Ties the tween to an object: once it is destroyed the tween stops silently.</summary>
    public Tween SetTarget(EngineObject? target)
    {
        if (ReferenceEquals(m_target, target)) return this;
        m_runner?.Unindex(this);
        m_target = target;
        m_runner?.Index(this);
        return this;
    }

    /// <summary>Called after each new value is set (replaces an earlier callback).</summary>
    public Tween OnUpdate(Action? callback)
    {
        m_onUpdate = callback;
        return this;
    }

    /// <summary>Called once, after the end value is set (replaces an earlier callback).</summary>
    public Tween OnComplete(Action? callback)
    {
        m_onComplete = callback;
        return this;
    }

    /// <summary>Stops stepping; the value stays where it is.</summary>
    public void Pause() => m_paused = true;

    /// <summary>Resumes a paused tween from where it stopped.</summary>
    public void Play() => m_paused = false;

    /// <summary>
    /// Stops the tween for good. With <paramref name="complete"/> it first jumps to its end value and calls its update
    /// and complete callbacks (unless its target is destroyed); without, the value stays where it is. A finished or
    /// killed tween ignores this.
    /// </summary>
    public void Kill(bool complete = false)
    {
        if (m_dead) return;
        if (complete && !TargetDestroyed)
        {
            Finish();
            return;
        }
        m_dead = true;
    }

    private bool TargetDestroyed => m_target is not null && m_target.m_destroyed;

    /// <summary>One frame; returns false once the tween is dead and can be dropped.</summary>
    internal bool Step(float deltaTime, float unscaledDeltaTime)
    {
        if (m_dead) return false;
        if (TargetDestroyed)
        {
            m_dead = true;
            return false;
        }
        if (m_paused) return true;
        if (!m_started)
        {
            m_started = true;
            Begin();
        }
        m_elapsed += IgnoreTimeScale ? unscaledDeltaTime : deltaTime;
        if (Duration <= 0 || TimeState.Reached(m_elapsed, Duration))
        {
            Finish();
            return false;
        }
        Apply(Easing.Evaluate(Ease, (float)(m_elapsed / Duration)));
        m_onUpdate?.Invoke();
        return !m_dead;
    }

    private void Finish()
    {
        m_dead = true;
        m_complete = true;
        if (!m_started)
        {
            m_started = true;
            Begin();
        }
        m_elapsed = Duration;
        Apply(1f);
        m_onUpdate?.Invoke();
        m_onComplete?.Invoke();
    }

    /// <summary>Reads the start value if none was given.</summary>
    protected abstract void Begin();

    /// <summary>Sets the value for an eased progress (1 is the end value exactly).</summary>
    protected abstract void Apply(float eased);

    // ---- shortcuts on the current engine ------------------------------------------------------------

    public static FloatTween To(Func<float> getter, Action<float> setter, float endValue, float duration)
        => Engine.Current.Tweens.To(getter, setter, endValue, duration);

    public static Vector2Tween To(Func<System.Numerics.Vector2> getter, Action<System.Numerics.Vector2> setter, System.Numerics.Vector2 endValue, float duration)
        => Engine.Current.Tweens.To(getter, setter, endValue, duration);

    public static Vector3Tween To(Func<System.Numerics.Vector3> getter, Action<System.Numerics.Vector3> setter, System.Numerics.Vector3 endValue, float duration)
        => Engine.Current.Tweens.To(getter, setter, endValue, duration);
}
