namespace Orvel;

/// <summary>
/// Work that completes later (a file read, a web request, a scene or bundle load). Routines can yield it.
/// Completion is always signalled on the main thread, inside the frame loop.
/// </summary>
public abstract class AsyncOperation : IWaitable
{
    private Action<AsyncOperation>? m_completed;

    public bool IsDone { get; private set; }
    public virtual float Progress { get; protected set; }
    bool IWaitable.KeepWaiting => !IsDone;

    /// <summary>Raised once on completion; a handler added after completion runs at once.</summary>
    public event Action<AsyncOperation> Completed
    {
        add
        {
            if (IsDone) value(this);
            else m_completed += value;
        }
        remove => m_completed -= value;
    }

    /// <summary>Marks the operation done and runs the completion handlers. Call on the main thread.</summary>
    protected void Complete()
    {
        if (IsDone) return;
        Progress = 1f;
        IsDone = true;
        var handlers = m_completed;
        m_completed = null;
        if (handlers is null) return;
        foreach (Action<AsyncOperation> h in handlers.GetInvocationList())
        {
            try { h(this); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
    }
}
