/*
 * Awake derives the log path, opens the file and only then subscribes HandleLog to the engine's
 * log sink, so an early return leaves nothing attached. HandleLog writes each message's kind, text
 * and stack trace under m_lock. OnDestroy detaches the handler, then closes the file under the
 * same lock.
 */
using Orvel;

namespace VOKRA;

/// <summary>
/// The development crash log: where the install data folder lies inside an "/Assets" folder (an editor project),
/// every engine log message is written to "crash.log" beside it.
/// </summary>
public class ExceptionCatch : Behaviour
{
    private string m_logfilePath = "";
    private StreamWriter? m_logFile;
    /// <summary>
    /// Remembers the sink subscribed to, so OnDestroy detaches from that same one; null when Awake
    /// stopped early.
    /// </summary>
    private EngineLogSink? m_sink;
    private readonly object m_lock = new();

    internal string LogFilePath => m_logfilePath;

    protected override void Awake()
    {
        if (EnginePlatform.Kind == RuntimePlatform.IPhone) return;
        var dataPath = EnginePlatform.InstallDataFolder;
        // The last match wins: "/work/Game/Assets/Data" gives cut 10 and "/work/Game/crash.log".
        int cut = dataPath.LastIndexOf("/Assets", StringComparison.Ordinal);
        if (cut < 0) return;
        m_logfilePath = dataPath.Substring(0, cut) + "/crash.log";
        try
        {
            m_logFile = new StreamWriter(m_logfilePath, append: false);
            m_logFile.WriteLine("\n\n\n");
            m_logFile.Flush();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            m_logFile = null;
            EngineLog.Error("crash.log cannot be opened: " + m_logfilePath + ": " + e.Message);
            return;
        }
        m_sink = Engine.Current.Log;
        m_sink.MessageReceived += HandleLog;
    }

    private void HandleLog(string message, string stacktrace, LogKind kind)
    {
        if (EnginePlatform.Kind == RuntimePlatform.IPhone) return;
        lock (m_lock)
        {
            // A message already being delivered on another thread while OnDestroy runs can arrive
            // after the file is closed.
            if (m_logFile is null) return;
            m_logFile.WriteLine(kind.ToString());
            m_logFile.WriteLine(message);
            m_logFile.WriteLine(stacktrace);
            // Flushing per message keeps the last lines if the process dies.
            m_logFile.Flush();
        }
    }

    protected override void OnDestroy()
    {
        if (m_sink is not null) m_sink.MessageReceived -= HandleLog;
        m_sink = null;
        lock (m_lock)
        {
            m_logFile?.Dispose();
            m_logFile = null;
        }
    }
}
