using System.Reflection;

namespace Orvel;

/// <summary>Delayed (and repeating) method calls on behaviours, on game time.</summary>
internal sealed class DelayedCalls
{
    private sealed class Entry
    {
        public required Behaviour Host;
        public required string Name;
        public required Action Call;
        public double Due;
        public float Rate;
        public bool Cancelled;
    }

    private readonly Engine m_engine;
    private readonly List<Entry> m_entries = new();

    public DelayedCalls(Engine engine) => m_engine = engine;

    public void Add(Behaviour host, string name, MethodInfo method, float delay, float rate)
        => m_entries.Add(new Entry { Host = host, Name = name, Call = Bind(host, method), Due = m_engine.TimeState.GameTime + Math.Max(0f, delay), Rate = rate });

    /// <summary>The call, bound once: a delegate for a method without result, else a reflection invoker made once.</summary>
    private static Action Bind(Behaviour host, MethodInfo method)
    {
        if (method.ReturnType == typeof(void)) return method.CreateDelegate<Action>(host);
        var invoker = MethodInvoker.Create(method);
        return () => invoker.Invoke(host);
    }

    public void Cancel(Behaviour host, string? name)
    {
        foreach (var e in m_entries)
            if (ReferenceEquals(e.Host, host) && (name is null || e.Name == name)) e.Cancelled = true;
    }

    public bool IsPending(Behaviour host, string? name)
    {
        foreach (var e in m_entries)
            if (!e.Cancelled && ReferenceEquals(e.Host, host) && (name is null || e.Name == name)) return true;
        return false;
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
            if (e.Host.m_destroyed) { e.Cancelled = true; continue; }
            if (!e.Host.m_owner!.IsLiveActive) continue;
            if (e.Rate > 0) e.Due += e.Rate; else e.Cancelled = true;
            try { e.Call(); }
            catch (Exception ex) { EngineLog.Exception(ex is TargetInvocationException { InnerException: { } inner } ? inner : ex); }
        }
        m_entries.RemoveAll(static e => e.Cancelled);
    }
}
