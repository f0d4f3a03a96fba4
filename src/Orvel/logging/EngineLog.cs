namespace Orvel;

/// <summary>Writes to the running engine's log (or the console when no engine runs).</summary>
public static class EngineLog
{
    public static void Info(object? message) => Write(LogKind.Log, message?.ToString() ?? "Null");
    public static void Warning(object? message) => Write(LogKind.Warning, message?.ToString() ?? "Null");
    public static void Error(object? message) => Write(LogKind.Error, message?.ToString() ?? "Null");

    public static void Exception(Exception e)
    {
        var text = $"{e.GetType().FullName}: {e.Message}";
        var trace = e.StackTrace ?? "";
        if (e.InnerException is { } inner) trace = $"{trace}\n---> {inner.GetType().FullName}: {inner.Message}\n{inner.StackTrace}";
        Write(LogKind.Exception, text, trace);
    }

    /// <summary>The running engine's log, or null; the engine sets this, so the log depends on nothing above it.</summary>
    internal static Func<EngineLogSink?> s_currentSink = static () => null;

    /// <summary>Records written on this thread while held (see <see cref="Hold"/>); null when not holding.</summary>
    [ThreadStatic] private static List<HeldRecord>? t_held;

    /// <summary>One record held back for a later <see cref="Replay"/>.</summary>
    public readonly record struct HeldRecord(LogKind Kind, string Text, string? StackTrace);

    /// <summary>
    /// Runs <paramref name="work"/> with this thread's records held back, and returns them (also when it throws, in
    /// <paramref name="held"/>): a worker collects its lines so the main thread can write them in order.
    /// </summary>
    public static void Hold(Action work, List<HeldRecord> held)
    {
        var outer = t_held;
        t_held = held;
        try { work(); }
        finally { t_held = outer; }
    }

    /// <summary>Writes records held by <see cref="Hold"/>, in the order they were written.</summary>
    public static void Replay(IEnumerable<HeldRecord> held)
    {
        foreach (var r in held) Write(r.Kind, r.Text, r.StackTrace);
    }

    public static void Write(LogKind kind, string text, string? stackTrace = null)
    {
        if (t_held is { } held)
        {
            // The trace of where it was written, not of the replay.
            stackTrace ??= kind is LogKind.Error or LogKind.Exception or LogKind.Assert ? new System.Diagnostics.StackTrace(1, true).ToString() : "";
            held.Add(new HeldRecord(kind, text, stackTrace));
            return;
        }
        var sink = s_currentSink();
        if (sink is not null) { sink.Write(kind, text, stackTrace); return; }
        (kind == LogKind.Log ? Console.Out : Console.Error).WriteLine(text);
    }
}
