using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Orvel;

/// <summary>
/// The running tweens of one engine (<c>Engine.Tweens</c>), stepped once per frame right after the every-frame
/// callbacks. A tween made during a frame takes its first step in the next one. Stepping allocates nothing.
/// </summary>
public sealed class TweenRunner
{
    private readonly Engine m_engine;
    private readonly List<Tween> m_tweens = new();
    // Each target's tweens by its instance id, linked in list order, until the step that drops them.
    private readonly Dictionary<int, Chain> m_byTarget = new();
    private long m_nextOrder;

    private struct Chain
    {
        public Tween? Head;
        public Tween? Tail;
    }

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
        tween.m_runner = this;
        tween.m_order = m_nextOrder++;
        m_tweens.Add(tween);
        return tween;
    }

    /// <summary>
    /// Kills every tween tied to <paramref name="target"/>, in the order they were made; returns how many. Tweens tied
    /// to it by callbacks during the kill are killed too.
    /// </summary>
    public int Kill(EngineObject target, bool complete = false)
    {
        if (target is null) return KillUntargeted(complete);
        if (!m_byTarget.TryGetValue(target.InstanceId, out var chain)) return 0;
        int n = 0;
        for (var t = chain.Head; t is not null; t = NextOfTarget(t, target))
        {
            if (!t.IsActive) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    /// <summary>The next tween of <paramref name="target"/> after <paramref name="t"/>, even if a callback moved
    /// <paramref name="t"/> to another target.</summary>
    private Tween? NextOfTarget(Tween t, EngineObject target)
    {
        if (ReferenceEquals(t.m_runner, this) && ReferenceEquals(t.Target, target)) return t.m_nextOfTarget;
        if (!m_byTarget.TryGetValue(target.InstanceId, out var chain)) return null;
        var next = chain.Head;
        while (next is not null && next.m_order < t.m_order) next = next.m_nextOfTarget;
        return next;
    }

    private int KillUntargeted(bool complete)
    {
        int n = 0;
        for (int i = 0; i < m_tweens.Count; i++)
        {
            var t = m_tweens[i];
            if (!t.IsActive || t.Target is not null) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    /// <summary>Links a listed tween among its target's tweens, in list order.</summary>
    internal void Index(Tween t)
    {
        var target = t.Target;
        if (target is null) return;
        ref var chain = ref CollectionsMarshal.GetValueRefOrAddDefault(m_byTarget, target.InstanceId, out bool exists);
        if (!exists)
        {
            chain.Head = chain.Tail = t;
            return;
        }
        // Usually the newest; a tween made earlier and tied later walks back to its place.
        var before = chain.Tail;
        while (before is not null && before.m_order > t.m_order) before = before.m_prevOfTarget;
        var after = before is null ? chain.Head : before.m_nextOfTarget;
        t.m_prevOfTarget = before;
        t.m_nextOfTarget = after;
        if (before is null) chain.Head = t; else before.m_nextOfTarget = t;
        if (after is null) chain.Tail = t; else after.m_prevOfTarget = t;
    }

    internal void Unindex(Tween t)
    {
        var target = t.Target;
        if (target is null) return;
        ref var chain = ref CollectionsMarshal.GetValueRefOrNullRef(m_byTarget, target.InstanceId);
        if (Unsafe.IsNullRef(ref chain)) return;
        var before = t.m_prevOfTarget;
        var after = t.m_nextOfTarget;
        t.m_prevOfTarget = t.m_nextOfTarget = null;
        if (before is null) chain.Head = after; else before.m_nextOfTarget = after;
        if (after is null) chain.Tail = before; else after.m_prevOfTarget = before;
        if (chain.Head is null) m_byTarget.Remove(target.InstanceId);
    }

    /// <summary>Takes a tween the step leaves behind out of the runner.</summary>
    private void Drop(Tween t)
    {
        if (t.Target is not null) Unindex(t);
        t.m_runner = null;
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
                else Drop(failed);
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
            if (!alive)
            {
                Drop(t);
                continue;
            }
            if (k != i) list[k] = t;
            k++;
        }
        cursor = count;
        keep = k;
    }
}
