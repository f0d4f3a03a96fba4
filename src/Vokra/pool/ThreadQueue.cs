namespace VOKRA;

/// <summary>
/// A work queue that any thread may feed. Items go to the <see cref="UserWork"/> subscribers on thread-pool threads:
/// one after another on a single worker (sequential), or each on its own pool thread (parallel).
/// </summary>
public class ThreadQueue<T>
{
    public sealed class EnqueueEventArgs : EventArgs
    {
        public EnqueueEventArgs(object? item)
        {
            if (item is not null && item is not T) throw new InvalidCastException("object to T 转换失败");
            // Null stands for T's default value (a plain cast would fail for value types).
            Item = item is null ? default! : (T)item;
        }

        public T Item { get; }
    }

    private bool IsWorking;
    private readonly object lockIsWorking = new();
    private readonly Queue<T> queue;
    private readonly object lockObj = new();
    private volatile bool isOneThread;

    public event UserWorkEventHandler<T>? UserWork;

    public ThreadQueue() => queue = new Queue<T>();
    public ThreadQueue(int n) => queue = new Queue<T>(Math.Max(0, n));

    /// <summary>Sequential (true) or parallel (false) handling of the items taken from now on.</summary>
    public bool WorkSequential
    {
        get => isOneThread;
        set => isOneThread = value;
    }

    /// <summary>Adds an item and makes sure a worker run is scheduled. Any thread.</summary>
    public void EnqueueItem(T item)
    {
        lock (lockObj) queue.Enqueue(item);
        lock (lockIsWorking)
        {
            if (IsWorking) return;
            IsWorking = true;
        }
        ThreadPool.UnsafeQueueUserWorkItem(static q => q.DoUserWork(), this, preferLocal: false);
    }

    /// <summary>Whether no item is pending (items already taken do not count). Any thread.</summary>
    public bool IsEmpty()
    {
        lock (lockObj) return queue.Count == 0;
    }

    private void DoUserWork()
    {
        try
        {
            while (true)
            {
                T item;
                // Taking the lock on IsWorking around the emptiness test makes "empty, stop" one step with
                // respect to EnqueueItem: an item added now is either taken here or starts a new run.
                lock (lockIsWorking)
                {
                    lock (lockObj)
                    {
                        if (queue.Count == 0)
                        {
                            IsWorking = false;
                            return;
                        }
                        item = queue.Dequeue();
                    }
                }
                if (EqualityComparer<T>.Default.Equals(item, default!)) continue;
                if (isOneThread)
                {
                    var handlers = UserWork;
                    handlers?.Invoke(this, new EnqueueEventArgs(item));
                }
                else
                {
                    ThreadPool.UnsafeQueueUserWorkItem(static s => s.Queue.RunParallel(s.Item), (Queue: this, Item: item), preferLocal: false);
                }
            }
        }
        catch (Exception e)
        {
            // A failing subscriber ends the run. Letting the exception leave a pool thread would end the process, so
            // it is logged; items still queued get a new run at once rather than waiting for the next EnqueueItem.
            Orvel.EngineLog.Exception(e);
            bool more;
            lock (lockIsWorking)
            {
                lock (lockObj) more = queue.Count > 0;
                IsWorking = more;
            }
            if (more) ThreadPool.UnsafeQueueUserWorkItem(static q => q.DoUserWork(), this, preferLocal: false);
        }
    }

    private void RunParallel(T item)
    {
        try { UserWork?.Invoke(this, new EnqueueEventArgs(item)); }
        catch (Exception e) { Orvel.EngineLog.Exception(e); }
    }
}
