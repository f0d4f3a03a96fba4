namespace Vokra.Fuzz;

/// <summary>The limits every input is held to, under AFL and in the corpus replay alike.</summary>
public static class Limits
{
    /// <summary>Most bytes one input may allocate on the thread that reads it.</summary>
    public const long AllocationCap = 256L << 20;

    /// <summary>Longest one input may take (AFL's -t is set from it too).</summary>
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(5);

    /// <summary>Runs one input on the calling thread; throws when the target throws or allocates past the cap.</summary>
    public static void Run(Action<byte[]> target, byte[] input)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        target(input);
        long used = GC.GetAllocatedBytesForCurrentThread() - before;
        if (used > AllocationCap) throw new FuzzFault($"allocated {used:N0} bytes, over the cap of {AllocationCap:N0}");
    }

    /// <summary>
    /// Runs one input on its own thread and waits at most <see cref="Timeout"/> (scaled by <paramref name="slack"/>):
    /// null when it passed, else what went wrong. A hung input leaves its thread behind (a background thread).
    /// </summary>
    public static string? Check(Action<byte[]> target, byte[] input, double slack = 1)
    {
        Exception? fault = null;
        var thread = new Thread(() =>
        {
            try { Run(target, input); }
            catch (Exception e) { fault = e; }
        }, 64 << 20) { IsBackground = true };
        thread.Start();
        if (!thread.Join(Timeout * slack)) return $"hung: no end after {Timeout.TotalSeconds * slack:0.#} s";
        return fault is null ? null : fault.GetType().Name + ": " + fault.Message + "\n" + fault.StackTrace;
    }
}
