using System.Collections;

namespace Orvel;

/// <summary>Runs the routines of one engine. Stepping a routine that resumes every frame allocates nothing.</summary>
internal sealed class RoutineScheduler
{
    private readonly Engine m_engine;
    private readonly List<Routine?> m_list = new();
    private int m_holes;
    private int m_phase;

    public RoutineScheduler(Engine engine) => m_engine = engine;

    public int Count => m_list.Count - m_holes;

    public Routine Start(Behaviour host, IEnumerator iter)
    {
        var r = new Routine(host, iter);
        r.m_index = m_list.Count;
        m_list.Add(r);
        var own = host.m_routines ??= new List<Routine?>();
        r.m_hostIndex = own.Count;
        own.Add(r);
        Step(r);
        return r;
    }

    public void Stop(Routine r)
    {
        if (r.m_done) return;
        Finish(r, resumeWaiter: false);
    }

    public void StopAll(Behaviour host) => StopOnHost(host, null);

    /// <summary>Stops the routines of <paramref name="host"/> started with <paramref name="root"/> (all of them for
    /// null), in start order, without copying the host's list.</summary>
    public void StopOnHost(Behaviour host, IEnumerator? root)
    {
        var list = host.m_routines;
        if (list is null) return;
        Routine? lastKept = null;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (r is null) continue;
            if (root is not null && !ReferenceEquals(r.m_root, root))
            {
                lastKept = r;
                continue;
            }
            int count = list.Count;
            Finish(r, resumeWaiter: false);
            // Stopping may compact the host's list (and stop nested routines); it keeps the order, so go on after the
            // last routine passed over, wherever it moved (from the start if it was stopped too).
            if (list.Count != count) i = lastKept is { m_hostIndex: >= 0 } k ? k.m_hostIndex : -1;
        }
    }

    /// <summary>The routine phase: resumes every routine whose wait is over (not end-of-frame waits).</summary>
    public void RunFramePhase()
    {
        // With no routine there is no yield to tell apart from this phase, so the phase number can stay.
        if (m_list.Count == 0) return;
        int phase = ++m_phase;
        int frame = m_engine.TimeState.FrameCount;
        int count = m_list.Count;
        for (int i = 0; i < count; i++)
        {
            var r = m_list[i];
            if (r is null || r.m_done || r.m_yieldPhase == phase) continue;
            if (Ready(r, frame)) Step(r);
        }
        Compact();
    }

    /// <summary>The end-of-frame phase: resumes routines that yielded an end-of-frame wait before this phase began.</summary>
    public void RunEndOfFramePhase()
    {
        if (m_list.Count == 0) return;
        int phase = ++m_phase;
        int count = m_list.Count;
        for (int i = 0; i < count; i++)
        {
            var r = m_list[i];
            if (r is null || r.m_done || r.m_wait != Routine.WaitKind.EndOfFrame || r.m_yieldPhase == phase) continue;
            Step(r);
        }
        Compact();
    }

    private bool Ready(Routine r, int frame)
    {
        var t = m_engine.TimeState;
        switch (r.m_wait)
        {
            case Routine.WaitKind.NextFrame: return r.m_yieldFrame < frame;
            // Time waits resume no earlier than the next frame, even for a delay of 0.
            case Routine.WaitKind.GameTime: return r.m_yieldFrame < frame && TimeState.Reached(t.GameTime, r.m_until);
            case Routine.WaitKind.RealTime: return r.m_yieldFrame < frame && TimeState.Reached(t.RealTimeSinceStartup, r.m_until);
            case Routine.WaitKind.Until: return r.m_yieldFrame < frame && Eval(r, r.m_condition!);
            case Routine.WaitKind.While: return r.m_yieldFrame < frame && !Eval(r, r.m_condition!);
            case Routine.WaitKind.Waitable: return !r.m_waitable!.KeepWaiting;
            default: return false; // EndOfFrame and Nested are resumed elsewhere
        }
    }

    private bool Eval(Routine r, Func<bool> cond)
    {
        try { return cond(); }
        catch (Exception e)
        {
            EngineLog.Exception(e);
            Finish(r, resumeWaiter: true);
            return false;
        }
    }

    private void Step(Routine r)
    {
        // Stopped while its wait was checked: a wait's condition may stop its own routine (or its host's routines).
        if (r.m_done) return;
        bool moved;
        object? current;
        try
        {
            // Held here: a routine that stops itself inside its step loses its iterator before its value is read.
            var iter = r.m_iter!;
            moved = iter.MoveNext();
            current = moved ? iter.Current : null;
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
            Finish(r, resumeWaiter: true);
            return;
        }
        if (r.m_done) return; // stopped from inside its own step
        if (!moved) { Finish(r, resumeWaiter: true); return; }
        SetWait(r, current);
    }

    private void SetWait(Routine r, object? y)
    {
        r.m_yieldFrame = m_engine.TimeState.FrameCount;
        r.m_yieldPhase = m_phase;
        r.m_condition = null;
        r.m_waitable = null;
        r.m_nested = null;
        switch (y)
        {
            case null: r.m_wait = Routine.WaitKind.NextFrame; break;
            case WaitSeconds s: r.m_wait = Routine.WaitKind.GameTime; r.m_until = m_engine.TimeState.GameTime + s.Seconds; break;
            case WaitRealSeconds s: r.m_wait = Routine.WaitKind.RealTime; r.m_until = m_engine.TimeState.RealTimeSinceStartup + s.Seconds; break;
            case WaitEndOfFrame: r.m_wait = Routine.WaitKind.EndOfFrame; break;
            case WaitUntil u: r.m_wait = Routine.WaitKind.Until; r.m_condition = u.Condition; break;
            case WaitWhile w: r.m_wait = Routine.WaitKind.While; r.m_condition = w.Condition; break;
            case Routine nested: WaitOn(r, nested); break;
            case IEnumerator iter:
                var child = Start(r.m_host, iter);
                child.m_implicit = true;
                WaitOn(r, child);
                break;
            case IWaitable w: r.m_wait = Routine.WaitKind.Waitable; r.m_waitable = w; break;
            default: r.m_wait = Routine.WaitKind.NextFrame; break;
        }
    }

    private static void WaitOn(Routine r, Routine nested)
    {
        if (nested.m_done || nested.m_waiter is not null)
        {
            // Finished already, or someone else waits for it: poll it as a waitable.
            r.m_wait = nested.m_done ? Routine.WaitKind.NextFrame : Routine.WaitKind.Waitable;
            r.m_waitable = nested;
            return;
        }
        r.m_wait = Routine.WaitKind.Nested;
        r.m_nested = nested;
        nested.m_waiter = r;
    }

    private void Finish(Routine r, bool resumeWaiter)
    {
        if (r.m_done) return;
        r.m_done = true;
        r.m_iter = null;
        r.m_condition = null;
        r.m_waitable = null;
        if (r.m_index >= 0 && r.m_index < m_list.Count && ReferenceEquals(m_list[r.m_index], r))
        {
            m_list[r.m_index] = null;
            m_holes++;
        }
        r.m_index = -1;
        ForgetOnHost(r);
        var nested = r.m_nested;
        r.m_nested = null;
        if (nested is not null && nested.m_implicit && !nested.m_done)
        {
            nested.m_waiter = null;
            Finish(nested, resumeWaiter: false);
        }
        var waiter = r.m_waiter;
        r.m_waiter = null;
        if (waiter is null || waiter.m_done) return;
        waiter.m_nested = null;
        if (resumeWaiter) Step(waiter);
        else
        {
            // Stopped, not ended: the waiter resumes next frame.
            waiter.m_wait = Routine.WaitKind.NextFrame;
            waiter.m_yieldFrame = m_engine.TimeState.FrameCount;
        }
    }

    /// <summary>Takes a finished routine off its host's list in constant time: its slot empties, and the list is
    /// compacted once half of it is empty.</summary>
    private static void ForgetOnHost(Routine r)
    {
        var host = r.m_host;
        var own = host.m_routines;
        int i = r.m_hostIndex;
        r.m_hostIndex = -1;
        if (own is null || i < 0 || i >= own.Count || !ReferenceEquals(own[i], r)) return;
        own[i] = null;
        if (++host.m_routineHoles * 2 < own.Count) return;
        int w = 0;
        for (int k = 0; k < own.Count; k++)
        {
            var x = own[k];
            if (x is null) continue;
            x.m_hostIndex = w;
            own[w++] = x;
        }
        own.RemoveRange(w, own.Count - w);
        host.m_routineHoles = 0;
    }

    private void Compact()
    {
        if (m_holes == 0 || m_holes < m_list.Count / 4) return;
        int w = 0;
        for (int i = 0; i < m_list.Count; i++)
        {
            var r = m_list[i];
            if (r is null) continue;
            r.m_index = w;
            m_list[w++] = r;
        }
        m_list.RemoveRange(w, m_list.Count - w);
        m_holes = 0;
    }

    public void Clear()
    {
        foreach (var r in m_list.ToArray()) if (r is not null) Finish(r, false);
        m_list.Clear();
        m_holes = 0;
    }
}
