namespace Orvel;

/// <summary>Runs background work on the thread pool; an exception escaping the work is written to the engine log.</summary>
public sealed class ThreadPoolWorkRunner : IWorkRunner
{
    private readonly Engine m_engine;

    public ThreadPoolWorkRunner(Engine engine) => m_engine = engine;

    public void Run(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        ThreadPool.UnsafeQueueUserWorkItem(static state =>
        {
            var (engine, w) = state;
            try { w(); }
            catch (Exception e) { engine.Post(() => EngineLog.Exception(e)); }
        }, (m_engine, work), preferLocal: false);
    }
}
