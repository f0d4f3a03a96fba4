using System.Numerics;
using System.Runtime.CompilerServices;

namespace Orvel;

/// <summary>
/// The running tweens of one engine (<c>Engine.Tweens</c>), stepped once per frame right after the every-frame
/// callbacks. A tween made during a frame takes its first step in the next one. Stepping allocates nothing.
/// </summary>
public sealed class TweenRunner
{
    private readonly Engine m_engine;
    private readonly List<Tween> m_tweens = new();

    internal TweenRunner(Engine engine) => m_engine = engine;

    /// <summary>Tweens not yet dropped (finished or killed ones leave at the end of their frame's step).</summary>
    public int Count => m_tweens.Count;

    public FloatTween To(Func<float> getter, Action<float> setter, float endValue, float duration)
        => Add(new FloatTween(getter, setter, endValue, duration));

    public Vector2Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration)
        => Add(new Vector2Tween(getter, setter, endValue, duration));

    public Vector3Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration)
        => Add(new Vector3Tween(getter, setter, endValue, duration));

    private T Add<T>(T tween) where T : Tween
    {
        tween.m_bornFrame = m_engine.InFrame ? m_engine.TimeState.FrameCount : -1;
        m_tweens.Add(tween);
        return tween;
    }

    /// <summary>Kills every tween tied to <paramref name="target"/>; returns how many.</summary>
    public int Kill(EngineObject target, bool complete = false)
    {
        int n = 0;
        for (int i = 0; i < m_tweens.Count; i++)
        {
            var t = m_tweens[i];
            if (!t.IsActive || !ReferenceEquals(t.Target, target)) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    /// <summary>Kills every tween, without completing them.</summary>
    public void KillAll()
    {
        for (int i = 0; i < m_tweens.Count; i++) m_tweens[i].Kill();
    }

    internal void Step()
    {
        var time = m_engine.TimeState;
        var frame = new Frame(time.DeltaTime, time.UnscaledDeltaTime, time.FrameCount);
        // Tweens made by callbacks during the walk are appended past the count and wait for the next frame. A tween
        // whose callback throws is logged and the walk resumes after it.
        int count = m_tweens.Count;
        int next = 0, keep = 0;
        while (next < count)
        {
            try { Walk(frame, ref next, ref keep, count); }
            catch (Exception e)
            {
                EngineLog.Exception(e);
                var failed = m_tweens[next++];
                if (failed.IsActive) m_tweens[keep++] = failed;
            }
        }
        if (keep == count) return;
        // Close the gap: move the tweens added during the walk down, then cut the tail.
        for (int i = count; i < m_tweens.Count; i++) m_tweens[keep++] = m_tweens[i];
        m_tweens.RemoveRange(keep, m_tweens.Count - keep);
    }

    private readonly record struct Frame(float DeltaTime, float UnscaledDeltaTime, int Number);

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Walk(in Frame frame, ref int cursor, ref int keep, int count)
    {
        // The cursor marks the tween being stepped, so the caller knows where to resume if it throws; live tweens
        // move down over the dead ones.
        var list = m_tweens;
        int k = keep;
        for (int i = cursor; i < count; i++)
        {
            cursor = i;
            keep = k;
            var t = list[i];
            bool alive = t.m_bornFrame == frame.Number ? t.IsActive : t.Step(frame.DeltaTime, frame.UnscaledDeltaTime);
            if (!alive) continue;
            if (k != i) list[k] = t;
            k++;
        }
        cursor = count;
        keep = k;
    }
}
