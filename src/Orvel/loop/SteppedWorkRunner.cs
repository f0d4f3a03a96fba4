using System.Collections.Concurrent;

namespace Orvel;

/// <summary>
/// Holds background work until the engine's next frame and runs it on the main thread at the start of that frame,
/// before the frame's posts are delivered; work queued by work waits for the frame after. Used with the manual clock.
/// </summary>
public sealed class SteppedWorkRunner : IWorkRunner
{
    private readonly ConcurrentQueue<Action> m_queue = new();

    public void Run(Action work) => m_queue.Enqueue(work ?? throw new ArgumentNullException(nameof(work)));

    /// <summary>Work waiting for the next frame.</summary>
    public int Pending => m_queue.Count;

    /// <summary>Runs what was queued before the call; an exception is written to the engine log and the rest still runs.</summary>
    public void RunPending()
    {
        if (m_queue.IsEmpty) return;
        int n = m_queue.Count;
        for (int i = 0; i < n && m_queue.TryDequeue(out var w); i++)
        {
            try { w(); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
    }
}
