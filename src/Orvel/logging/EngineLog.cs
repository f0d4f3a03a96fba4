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

    public static void Write(LogKind kind, string text, string? stackTrace = null)
    {
        var sink = s_currentSink();
        if (sink is not null) { sink.Write(kind, text, stackTrace); return; }
        (kind == LogKind.Log ? Console.Out : Console.Error).WriteLine(text);
    }
}
