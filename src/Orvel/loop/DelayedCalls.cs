using System.Reflection;

namespace Orvel;

/// <summary>
/// Delayed (and repeating) method calls on behaviours, on game time. Calls run in the order they were asked for;
/// each host indexes its pending calls by method name, so cancelling and asking whether one is pending cost
/// O(1) amortised however many calls are pending elsewhere.
/// </summary>
internal sealed class DelayedCalls
{
    internal sealed class Entry
    {
        public required Behaviour Host;
        public required NameCalls Calls;
        public double Due;
        public float Rate;
        public bool Cancelled;
    }

    /// <summary>The pending calls of one method of one host; ended ones are dropped once half of the list has ended.</summary>
    internal sealed class NameCalls
    {
        public required Action Call;
        public readonly List<Entry> Entries = new(1);
        public int Live;
    }

    /// <summary>The pending calls of one host, by method name.</summary>
    internal sealed class HostCalls
    {
        public readonly Dictionary<string, NameCalls> ByName = new(StringComparer.Ordinal);
        public int Live;
    }

    private readonly Engine m_engine;
    private readonly List<Entry> m_entries = new();

    public DelayedCalls(Engine engine) => m_engine = engine;

    public void Add(Behaviour host, string name, MethodInfo method, float delay, float rate)
    {
        var hostCalls = host.m_delayedCalls ??= new HostCalls();
        // The method is bound once per host and name, however often it is asked for.
        if (!hostCalls.ByName.TryGetValue(name, out var calls)) hostCalls.ByName.Add(name, calls = new NameCalls { Call = Bind(host, method) });
        var e = new Entry { Host = host, Calls = calls, Due = m_engine.TimeState.GameTime + Math.Max(0f, delay), Rate = rate };
        calls.Entries.Add(e);
        calls.Live++;
        hostCalls.Live++;
        m_entries.Add(e);
    }

    /// <summary>The call, bound once: a delegate for a method without result, else a reflection invoker made once.</summary>
    private static Action Bind(Behaviour host, MethodInfo method)
    {
        if (method.ReturnType == typeof(void)) return method.CreateDelegate<Action>(host);
        var invoker = MethodInvoker.Create(method);
        return () => invoker.Invoke(host);
    }

    public void Cancel(Behaviour host, string? name)
    {
        var hostCalls = host.m_delayedCalls;
        if (hostCalls is null || hostCalls.Live == 0) return;
        // The per-name lists stay (emptied), so asking again for the same method allocates only its entry.
        if (name is null)
        {
            foreach (var calls in hostCalls.ByName.Values) CancelAll(calls);
            hostCalls.Live = 0;
        }
        else if (hostCalls.ByName.TryGetValue(name, out var calls))
        {
            hostCalls.Live -= calls.Live;
            CancelAll(calls);
        }
    }

    private static void CancelAll(NameCalls calls)
    {
        foreach (var e in calls.Entries) e.Cancelled = true;
        calls.Entries.Clear();
        calls.Live = 0;
    }

    public bool IsPending(Behaviour host, string? name)
    {
        var hostCalls = host.m_delayedCalls;
        if (hostCalls is null || hostCalls.Live == 0) return false;
        return name is null || (hostCalls.ByName.TryGetValue(name, out var calls) && calls.Live > 0);
    }

    /// <summary>Marks a call as ended and takes it out of its host's index.</summary>
    private static void End(Entry e)
    {
        if (e.Cancelled) return;
        e.Cancelled = true;
        var calls = e.Calls;
        calls.Live--;
        e.Host.m_delayedCalls!.Live--;
        // Ended entries leave the name's list once they are half of it, so ending n calls costs O(n).
        if (calls.Live * 2 <= calls.Entries.Count) calls.Entries.RemoveAll(static x => x.Cancelled);
    }

    public void Run()
    {
        if (m_entries.Count == 0) return;
        double now = m_engine.TimeState.GameTime;
        int count = m_entries.Count;
        for (int i = 0; i < count; i++)
        {
            var e = m_entries[i];
            if (e.Cancelled || !TimeState.Reached(now, e.Due)) continue;
            if (e.Host.m_destroyed) { End(e); continue; }
            if (!e.Host.m_owner!.IsLiveActive) continue;
            if (e.Rate > 0) e.Due += e.Rate; else End(e);
            try { e.Calls.Call(); }
            catch (Exception ex) { EngineLog.Exception(ex is TargetInvocationException { InnerException: { } inner } ? inner : ex); }
        }
        m_entries.RemoveAll(static e => e.Cancelled);
    }
}
