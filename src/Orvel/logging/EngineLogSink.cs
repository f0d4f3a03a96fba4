using System.Diagnostics;

namespace Orvel;

/// <summary>The engine log of one engine: console writers and the log-message event.</summary>
public sealed class EngineLogSink
{
    private readonly object m_consoleLock = new();

    /// <summary>Raised for every record, on the thread that wrote it: (text, stack trace, kind).</summary>
    public event Action<string, string, LogKind>? MessageReceived;

    /// <summary>Write records to standard output / standard error.</summary>
    public bool WriteToConsole { get; set; } = true;

    public void Write(LogKind kind, string text, string? stackTrace = null)
    {
        stackTrace ??= kind is LogKind.Error or LogKind.Exception or LogKind.Assert ? new StackTrace(2, true).ToString() : "";
        if (WriteToConsole)
        {
            lock (m_consoleLock)
            {
                var w = kind == LogKind.Log ? Console.Out : Console.Error;
                w.WriteLine(kind == LogKind.Exception ? text + Environment.NewLine + stackTrace : text);
            }
        }
        var handlers = MessageReceived;
        if (handlers is null) return;
        foreach (Action<string, string, LogKind> h in handlers.GetInvocationList())
        {
            try { h(text, stackTrace, kind); }
            catch (Exception e)
            {
                // A failing listener must not recurse into the log, nor vanish when the console writer is off.
                Console.Error.WriteLine("Log listener failed: " + e);
            }
        }
    }
}
