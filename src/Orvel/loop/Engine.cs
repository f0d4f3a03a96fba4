using System.Collections.Concurrent;

namespace Orvel;

/// <summary>
/// One running engine: the frame loop, time, scenes, routines and the platform state.
/// The newest engine is <see cref="Current"/>; disposing it clears all of its state, so tests start clean.
/// <para>Frame order: stepped background work, main-thread posts, backend input, first-frame callbacks, every-frame callbacks, tweens, routines and delayed
/// calls, late-frame callbacks, drawing, end-of-frame routine resumes, destruction, then pending scene switches.</para>
/// </summary>
public sealed partial class Engine : IDisposable
{
    private static Engine? s_current;

    static Engine() => EngineLog.s_currentSink = static () => s_current?.Log;

    private readonly ConcurrentQueue<Action> m_posted = new();
    private readonly List<Behaviour> m_startQueue = new();
    private readonly List<Behaviour> m_startWork = new();
    private readonly List<EngineObject> m_destroyQueue = new();
    /// <summary>Timed destroys by due time, then by the order of the calls.</summary>
    private readonly PriorityQueue<TimedDestroy, (double Due, long Order)> m_timedDestroys = new();
    private long m_timedDestroyOrder;
    /// <summary>Queued timed destroys whose object was destroyed first; the queue is rebuilt without them once they are half of it.</summary>
    private int m_timedDropped;
    private readonly BehaviourList m_active = new(static b => ref b.m_activeIndex);
    private readonly BehaviourList m_updaters = new(static b => ref b.m_updateIndex, CallbackMask.Update);
    private readonly BehaviourList m_lates = new(static b => ref b.m_lateIndex, CallbackMask.LateUpdate);
    private readonly double m_startClock;
    private double m_lastClock;
    private bool m_disposed;
    internal bool m_deferActivation;
    internal readonly int m_mainThreadId;

    /// <param name="work">Where background work runs; by default inside <see cref="Step"/> on a manual clock and on
    /// the thread pool otherwise.</param>
    public Engine(IClock? clock = null, IWorkRunner? work = null)
    {
        Clock = clock ?? new ManualClock();
        Work = work ?? (Clock is ManualClock ? new SteppedWorkRunner() : new ThreadPoolWorkRunner(this));
        m_startClock = m_lastClock = Clock.Now;
        m_mainThreadId = Environment.CurrentManagedThreadId;
        Routines = new RoutineScheduler(this);
        DelayedCalls = new DelayedCalls(this);
        SceneLoader = new SceneLoader(this);
        InitPlatform();
        InitPrefs();
        InitWeb();
        InitHotUpdate();
        s_current = this;
    }

    /// <summary>The running engine; throws when there is none.</summary>
    public static Engine Current => s_current ?? throw new InvalidOperationException("No engine is running: create an Engine first.");
    public static Engine? CurrentOrNull => s_current;

    public IClock Clock { get; }

    /// <summary>Where background work runs (see <see cref="IWorkRunner"/>).</summary>
    public IWorkRunner Work { get; }
    public TimeState TimeState { get; } = new();
    public EngineLogSink Log { get; } = new();
    public SceneLoader SceneLoader { get; }
    internal SceneLoader Scenes => SceneLoader;
    internal RoutineScheduler Routines { get; }
    internal DelayedCalls DelayedCalls { get; }

    /// <summary>This frame's pointer, keys and typed text.</summary>
    public InputState Input { get; } = new();

    /// <summary>The backend's input and drawing hooks; none when headless.</summary>
    public IFrameHooks? Hooks { get; set; }

    /// <summary>True while a frame is being run.</summary>
    public bool InFrame { get; private set; }

    /// <summary>Set by <see cref="Platform.Quit"/>; the loop that drives the engine stops when it sees it.</summary>
    public bool QuitRequested { get; internal set; }

    /// <summary>Live routines, for diagnostics.</summary>
    public int RoutineCount => Routines.Count;

    public bool IsMainThread => Environment.CurrentManagedThreadId == m_mainThreadId;

    /// <summary>Queues an action to run on the main thread at the start of the next frame. Safe from any thread.</summary>
    public void Post(Action action) => m_posted.Enqueue(action ?? throw new ArgumentNullException(nameof(action)));

    /// <summary>Advances a manual clock by <paramref name="seconds"/> and runs one frame.</summary>
    public void Step(double seconds = 1.0 / 60.0)
    {
        if (Clock is not ManualClock manual) throw new InvalidOperationException("Step needs a ManualClock; use RunFrame with a real clock.");
        manual.Advance(seconds);
        RunFrame();
    }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="seconds"/> each on a manual clock.</summary>
    public void StepFrames(int frames, double seconds = 1.0 / 60.0)
    {
        for (int i = 0; i < frames; i++) Step(seconds);
    }

    /// <summary>Runs one frame, taking the time from the clock.</summary>
    public void RunFrame()
    {
        ObjectDisposedException.ThrowIf(m_disposed, this);
        if (InFrame) throw new InvalidOperationException("A frame is already running.");
        s_current = this;
        InFrame = true;
        try
        {
            AdvanceTime();
            if (Work is SteppedWorkRunner stepped) stepped.RunPending();
            DrainPosted();
            if (Hooks is { } hooks)
            {
                // No lambda here: a closure over a local of this block would be allocated on every frame.
                try { hooks.BeginFrame(this); }
                catch (Exception e) { EngineLog.Exception(e); }
            }
            RunStarts();
            RunUpdates(m_updaters);
            StepTweens();
            Routines.RunFramePhase();
            DelayedCalls.Run();
            RunTimedDestroys();
            RunUpdates(m_lates);
            if (Hooks is { } h2)
            {
                try { h2.Draw(this); }
                catch (Exception e) { EngineLog.Exception(e); }
            }
            Routines.RunEndOfFramePhase();
            RunDestroys();
            SceneLoader.EndOfFrame();
            RunDestroys();
            m_active.Compact();
        }
        finally
        {
            InFrame = false;
        }
    }

    private void AdvanceTime()
    {
        var t = TimeState;
        double now = Clock.Now;
        double raw = Math.Max(0, now - m_lastClock);
        m_lastClock = now;
        t.FrameCount++;
        t.UnscaledDeltaTime = (float)raw;
        t.UnscaledTime += raw;
        double scaled = raw * t.TimeScale;
        t.DeltaTime = (float)scaled;
        t.GameTime += scaled;
        t.RealTimeSinceStartup = now - m_startClock;
    }

    private void DrainPosted()
    {
        if (m_posted.IsEmpty) return;
        // Only what was queued before this frame began; posts made while draining wait for the next frame.
        int n = m_posted.Count;
        for (int i = 0; i < n && m_posted.TryDequeue(out var a); i++)
        {
            try { a(); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
    }

    private void RunStarts()
    {
        if (m_startQueue.Count == 0) return;
        m_startWork.Clear();
        m_startWork.AddRange(m_startQueue);
        m_startQueue.Clear();
        foreach (var b in m_startWork)
        {
            if (b.m_destroyed || b.m_started || !b.m_enabledActive) continue;
            b.m_started = true;
            Invoke(b, static x => x.CallStart());
            if (b.m_enabledActive && !b.m_destroyed) AddToFrameLists(b);
        }
        m_startWork.Clear();
    }

    private static void RunUpdates(BehaviourList list)
    {
        // The walk has no exception handler of its own, so it compiles tight; a behaviour that throws is logged and
        // the walk resumes after it.
        int count = list.Count;
        if (count == 0) return;
        var items = list.BeginWalk();
        int next = 0;
        while (next < count)
        {
            try { list.Walk(items, ref next, count); }
            catch (Exception e)
            {
                next++;
                EngineLog.Exception(e);
            }
        }
        list.EndWalk();
        list.Compact();
    }

    internal void Invoke(Behaviour b, Action<Behaviour> call)
    {
        try { call(b); }
        catch (Exception e) { EngineLog.Exception(e); }
    }

    // ---- behaviour registration ------------------------------------------------------------

    internal void RegisterEnabled(Behaviour b)
    {
        m_active.Add(b);
        if (!b.m_started) m_startQueue.Add(b);
        else AddToFrameLists(b);
    }

    internal void UnregisterEnabled(Behaviour b)
    {
        m_active.Remove(b);
        m_updaters.Remove(b);
        m_lates.Remove(b);
    }

    private void AddToFrameLists(Behaviour b)
    {
        if ((b.m_callbacks & CallbackMask.Update) != 0) m_updaters.Add(b);
        if ((b.m_callbacks & CallbackMask.LateUpdate) != 0) m_lates.Add(b);
    }

    /// <summary>Number of behaviours that are enabled and active.</summary>
    public int ActiveBehaviourCount => m_active.LiveCount;

    internal int UpdateListCount => m_updaters.LiveCount;

    /// <summary>Slots of the every-frame and late-frame lists walked by their type's own walker as of the last walk.</summary>
    internal (int Update, int Late) BatchedSlots => (m_updaters.BatchedSlots, m_lates.BatchedSlots);

    // ---- application messages ------------------------------------------------------------

    public void SendFocus(bool hasFocus) => Broadcast(b => b.CallOnApplicationFocus(hasFocus));
    public void SendPause(bool paused) => Broadcast(b => b.CallOnApplicationPause(paused));
    public void SendQuit() => Broadcast(static b => b.CallOnApplicationQuit());

    private void Broadcast(Action<Behaviour> call)
    {
        foreach (var b in m_active.Snapshot())
            if (!b.m_destroyed && b.m_enabledActive) Invoke(b, call);
    }

    // ---- destruction ---------------------------------------------------------------------

    /// <summary>A queued timed destroy. The object lists its own (newest first), so destroying it earlier lets go of
    /// it at once instead of when the time comes.</summary>
    internal sealed class TimedDestroy
    {
        public required Engine Engine;
        public EngineObject? Target;
        public TimedDestroy? Next;
    }

    internal void QueueDestroy(EngineObject obj, float delay)
    {
        if (delay > 0)
        {
            var entry = new TimedDestroy { Engine = this, Target = obj, Next = obj.m_timedDestroys };
            obj.m_timedDestroys = entry;
            m_timedDestroys.Enqueue(entry, (TimeState.GameTime + delay, m_timedDestroyOrder++));
            return;
        }
        if (obj.m_pendingDestroy) return;
        obj.m_pendingDestroy = true;
        m_destroyQueue.Add(obj);
    }

    private void RunTimedDestroys()
    {
        double now = TimeState.GameTime;
        while (m_timedDestroys.TryPeek(out var entry, out var key) && TimeState.Reached(now, key.Due))
        {
            m_timedDestroys.Dequeue();
            var obj = entry.Target;
            if (obj is null) { m_timedDropped--; continue; } // destroyed meanwhile
            entry.Target = null;
            for (ref var p = ref obj.m_timedDestroys; p is not null; p = ref p.Next)
                if (ReferenceEquals(p, entry)) { p = entry.Next; break; }
            entry.Next = null;
            if (!obj.m_destroyed) QueueDestroy(obj, 0);
        }
    }

    /// <summary>Lets go of the queued timed destroys of an object that is being destroyed.</summary>
    internal static void DropTimedDestroys(EngineObject obj)
    {
        var entry = obj.m_timedDestroys;
        obj.m_timedDestroys = null;
        while (entry is not null)
        {
            var next = entry.Next;
            entry.Target = null;
            entry.Next = null;
            var engine = entry.Engine;
            if (++engine.m_timedDropped >= 64 && engine.m_timedDropped * 2 >= engine.m_timedDestroys.Count) engine.TrimTimedDestroys();
            entry = next;
        }
    }

    /// <summary>Entries in the timed-destroy queue, dropped ones not yet trimmed included; for diagnostics.</summary>
    internal int QueuedTimedDestroyCount => m_timedDestroys.Count;

    private void TrimTimedDestroys()
    {
        var live = new List<(TimedDestroy, (double, long))>(m_timedDestroys.Count - m_timedDropped);
        foreach (var item in m_timedDestroys.UnorderedItems)
            if (item.Element.Target is not null) live.Add(item);
        m_timedDestroys.Clear();
        m_timedDestroys.EnqueueRange(live);
        m_timedDropped = 0;
    }

    private void RunDestroys()
    {
        if (m_destroyQueue.Count == 0) return;
        // Destruction callbacks may destroy more objects; those go in the same pass.
        for (int i = 0; i < m_destroyQueue.Count; i++)
        {
            var obj = m_destroyQueue[i];
            if (obj.m_destroyed) continue;
            try { obj.DestroyNow(); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
        m_destroyQueue.Clear();
    }

    public void Dispose()
    {
        if (m_disposed) return;
        m_disposed = true;
        Routines.Clear();
        DisposePrefs();
        DisposeWeb();
        DisposeHotUpdate();
        if (ReferenceEquals(s_current, this)) s_current = null;
    }

    /// <summary>Steps the running tweens; filled in by the tween subsystem.</summary>
    partial void StepTweens();

    // Each subsystem that keeps per-engine state sets it up and lets go of it in its own partial, in this order.
    partial void InitPlatform();
    partial void InitPrefs();
    partial void InitWeb();
    partial void InitHotUpdate();
    partial void DisposePrefs();
    partial void DisposeWeb();
    partial void DisposeHotUpdate();
}
