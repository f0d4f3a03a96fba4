using System.Text;
using Orvel;

namespace VOKRA;

/// <summary>
/// The logging front: the debug gate, three rebindable writers, colour-tagged forms, worker-thread forwarding
/// (one message per frame), the captured-record ring and the development channel log. Almost everything is static.
/// </summary>
public class LogMgr : Behaviour
{
    public enum LOG_TYPE
    {
        DEGUG_LOG = 0,
        WARNING_LOG = 1,
        ERROR_LOG = 2,
    }

    public static bool m_isDebug = true;
    public static readonly bool useAssetBoundle = false;
    public static bool mGMSwitch = true;
    public static bool mDebugInfo = true;
    private static StreamWriter? writer;
    public static MsgLog OrvelLog = EngineInfo;
    public static MsgLog OrvelError = EngineError;
    public static MsgLog OrvelWarning = EngineWarning;
    private static readonly Queue<string> sQueueMsg = new();
    public static OnOutputLog? onOutputLog;
    public static bool ShowAILog = false;
    public static bool EnableLog = false;
    public static string ClassName = "VOKRA.LogMgr";
    public static string FileName = "LogMgr";
    public static int MaxLogRecord = 20;
    public static readonly Queue<LogRecord> Records = new();

    private static EngineLogSink? s_capturedSink;
    private static bool s_inCapture;

    public static bool isDebug => m_isDebug;

    public static bool GMSwitch
    {
        get => mGMSwitch;
        set => mGMSwitch = value;
    }

    public static bool DebugInfo
    {
        get => mDebugInfo;
        set => mDebugInfo = value;
    }

    // ---- engine writers and no-op writers ----------------------------------------------------------

    private static void EngineInfo(string s) => EngineLog.Info(s);
    private static void EngineError(string s) => EngineLog.Error(s);
    private static void EngineWarning(string s) => EngineLog.Warning(s);

    public static void LogNull(string strMessage) { }
    public static void LogErrorNull(string strMessage) { }
    public static void LogWarningNull(string strMessage) { }
    public static void SaveStackTrace(string text) { }

    // ---- switches --------------------------------------------------------------------------------

    /// <summary>Turns ordinary logging on or off and rebinds the three writers (on also lifts the frame-rate cap).</summary>
    public static void SetLogSwitch(bool value)
    {
        m_isDebug = value;
        if (value && Engine.CurrentOrNull is { } engine) engine.TimeState.TargetFrameRate = 0;
        Bind(value);
    }

    /// <summary>Binds the three writers from <see cref="m_isDebug"/>.</summary>
    public static void init() => Bind(m_isDebug);

    private static void Bind(bool on)
    {
        OrvelLog = on ? EngineInfo : LogNull;
        OrvelError = on ? EngineError : LogErrorNull;
        OrvelWarning = on ? EngineWarning : LogWarningNull;
    }

    /// <summary>
    /// Takes the switches from the client settings ("GMSwitch", "DebugInfo", "IS_DEBUG", "IS_PT_ERROR") and rebinds
    /// the writers; with ordinary logging off, "IS_PT_ERROR" keeps the error writer.
    /// </summary>
    public static void LoginInit()
    {
        var settings = ClientSetting.Instance;
        mGMSwitch = settings.GetBoolValue("GMSwitch");
        mDebugInfo = settings.GetBoolValue("DebugInfo");
        m_isDebug = settings.GetBoolValue("IS_DEBUG");
        bool keepErrors = settings.GetBoolValue("IS_PT_ERROR");
        Bind(m_isDebug);
        if (!m_isDebug && keepErrors) OrvelError = EngineError;
    }

    // ---- behaviour -------------------------------------------------------------------------------

    protected override void Awake()
    {
        // Console output goes through the colour-aware writer from now on.
        if (Engine.CurrentOrNull is { } engine) ConsoleLogWriter.TakeOver(engine.Log);
    }

    protected override void Start()
    {
        init();
        LoginInit();
    }

    protected override void Update() => ForwardOne();

    /// <summary>Writes at most one queued worker message, as info, under the debug gate; never as a format.</summary>
    internal static void ForwardOne()
    {
        string msg;
        lock (sQueueMsg)
        {
            if (sQueueMsg.Count == 0) return;
            msg = sQueueMsg.Dequeue();
        }
        if (m_isDebug) EngineInfo(msg);
    }

    /// <summary>Queues a message for the main thread. Any thread.</summary>
    public void ThreadLog(string msg)
    {
        lock (sQueueMsg) sQueueMsg.Enqueue(msg);
    }

    internal static int QueuedCount
    {
        get { lock (sQueueMsg) return sQueueMsg.Count; }
    }

    // ---- formatted logging -----------------------------------------------------------------------

    /// <summary>
    /// Fills a format, with or without arguments ("a {{b}}" gives "a {b}"); a format that cannot be filled (a placeholder
    /// without its argument, a stray brace) is written as it stands.
    /// </summary>
    private static string Fill(string format, object?[]? args)
    {
        if (format.AsSpan().IndexOfAny('{', '}') < 0) return format;
        try { return string.Format(format, args ?? []); }
        catch (FormatException) { return format; }
    }

    public static void Log(string format, params object?[]? args)
    {
        if (!m_isDebug) return;
        EngineInfo(Fill(format, args));
    }

    public static void LogWarning(string format, params object?[]? args)
    {
        if (!m_isDebug) return;
        EngineWarning(Fill(format, args));
    }

    public static void LogError(string format, params object?[]? args)
    {
        if (!m_isDebug) return;
        EngineError(Fill(format, args));
    }

    public static void LogAI(string format, params object?[]? args)
    {
        if (!ShowAILog) return;
        LogWarning(format, args);
    }

    public static void Log_LW(string format, params object?[]? args)
    {
        if (!m_isDebug) return;
        EngineInfo(Fill("<color=#FFFF00><<NetWork>> " + format + "</color>", args));
    }

    public static void Log_NetWork(string format, params object?[]? args)
    {
        if (!m_isDebug) return;
        EngineInfo(Fill("<color=#FFA500><<NetWork>> " + format + "</color>", args));
    }

    public static void LogWarning_Resource(string format, params object?[]? args)
    {
        if (!m_isDebug) return;
        EngineWarning(Fill("<color=#00FFFF>" + format + "</color>", args));
    }

    public static void LogError_Importance(string str)
    {
        if (!m_isDebug) return;
        EngineError("<color=#90EE90>" + str + "</color>");
    }

    public static void DebugLog(string fort, params object?[]? areges)
    {
        if (!m_isDebug) return;
        EngineInfo(Fill(fort, areges));
    }

    public static void WarningLog(string fort, params object?[]? areges)
    {
        if (!m_isDebug) return;
        EngineWarning(Fill(fort, areges));
    }

    public static void ErrorLog(string fort, params object?[]? areges)
    {
        if (!m_isDebug) return;
        EngineError(Fill(fort, areges));
    }

    public static void DebugLog(string msg)
    {
        if (!m_isDebug) return;
        EngineInfo(msg);
    }

    public static void WarningLog(string msg) => EngineWarning(msg);

    public static void ErrorLog(string msg) => EngineError(msg);

    /// <summary>Writes to the engine writer of <paramref name="type"/>, ungated.</summary>
    public static void WriteLog(string msg, LOG_TYPE type, bool _showInConsole = false)
    {
        switch (type)
        {
            case LOG_TYPE.WARNING_LOG: EngineWarning(msg); break;
            case LOG_TYPE.ERROR_LOG: EngineError(msg); break;
            default: EngineInfo(msg); break;
        }
    }

    /// <summary>Re-routes an engine message by kind (Assert and Exception are ignored), under the debug gate.</summary>
    public static void Log(string logString, string stackTrace, LogKind type)
    {
        if (!m_isDebug) return;
        switch (type)
        {
            case LogKind.Error: ErrorLog(logString); break;
            case LogKind.Warning: WarningLog(logString); break;
            case LogKind.Log: DebugLog(logString); break;
        }
    }

    // ---- captured-record ring --------------------------------------------------------------------

    /// <summary>Starts capturing engine errors into <see cref="Records"/>.</summary>
    public static void StartSaveLog()
    {
        var sink = Engine.Current.Log;
        if (ReferenceEquals(s_capturedSink, sink)) return;
        StopSaveLog();
        sink.MessageReceived += LogCallback;
        s_capturedSink = sink;
    }

    public static void StopSaveLog()
    {
        if (s_capturedSink is null) return;
        s_capturedSink.MessageReceived -= LogCallback;
        s_capturedSink = null;
    }

    /// <summary>
    /// Captures Error, Assert and Exception records (reusing the oldest when the ring is full) and raises
    /// GE_RECORD_LOG. A record written on a worker thread is captured on the main thread at the next frame.
    /// </summary>
    public static void LogCallback(string condition, string stackTrace, LogKind type)
    {
        if (type is LogKind.Warning or LogKind.Log) return;
        var engine = Engine.CurrentOrNull;
        if (engine is not null && !engine.IsMainThread)
        {
            engine.Post(() => LogCallback(condition, stackTrace, type));
            return;
        }
        LogRecord record;
        if (Records.Count < MaxLogRecord || Records.Count == 0) record = new LogRecord();
        else record = Records.Dequeue();
        while (Records.Count > 0 && Records.Count >= MaxLogRecord) Records.Dequeue();
        record.Type = type;
        record.Condition = condition;
        record.StackTrace = stackTrace;
        Records.Enqueue(record);
        // An error logged by a GE_RECORD_LOG listener is captured but does not raise the event again.
        if (s_inCapture) return;
        s_inCapture = true;
        try
        {
            CoreEntry.gEventMgr.TriggerEvent(GameEvent.GE_RECORD_LOG, EventParameter.Get());
        }
        finally
        {
            s_inCapture = false;
        }
    }

    /// <summary>The ring as text, oldest first; Exception records add their stack trace.</summary>
    public static string GetLosShow()
    {
        var sb = new StringBuilder();
        foreach (var r in Records)
        {
            sb.Append(r.Type.ToString()).Append(" - ").Append(r.Condition).Append(Environment.NewLine);
            if (r.Type == LogKind.Exception) sb.Append(r.StackTrace).Append(Environment.NewLine);
        }
        return sb.ToString();
    }

    // ---- channel log (editor on Windows only) ----------------------------------------------------

    public void Log(LogLevel logLevel, string strChannel, string strMessage) => WriteLog(logLevel, strChannel, strMessage);

    /// <summary>
    /// Appends one line to the channel log. A file that cannot be created or written is reported by one error line
    /// and the channel log stays off for the rest of the run; the caller never sees the file error.
    /// </summary>
    private static void WriteLog(LogLevel logLevel, string strChannel, string strMessage)
    {
        if (!EnginePlatform.IsWindowsEditor || s_writerFailed) return;
        try
        {
            if (writer is null) InitWriter();
            if (writer is null) return;
            long ms = Engine.CurrentOrNull is { } e ? (long)(e.TimeState.GameTime * 1000) : 0;
            writer.WriteLine(" <" + ms + ", " + logLevel + ", " + strChannel + ">: " + strMessage);
            writer.Flush();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            s_writerFailed = true;
            try { writer?.Dispose(); }
            catch (IOException) { }
            writer = null;
            EngineLog.Error("Channel log unavailable: " + e.Message);
        }
    }

    private static bool s_writerFailed;

    private static void InitWriter()
    {
        if (!EnginePlatform.IsWindowsEditor) return;
        var dataPath = EnginePlatform.InstallDataFolder;
        int cut = dataPath.LastIndexOf("/Assets", StringComparison.Ordinal);
        var dir = (cut >= 0 ? dataPath.Substring(0, cut) : dataPath) + "/Log";
        Directory.CreateDirectory(dir);
        writer = new StreamWriter(dir + "/log.log", append: false);
    }

    /// <summary>Restores every static to its initial value (tests).</summary>
    internal static void ResetStatics()
    {
        StopSaveLog();
        m_isDebug = true;
        mGMSwitch = true;
        mDebugInfo = true;
        writer?.Dispose();
        writer = null;
        s_writerFailed = false;
        Bind(true);
        lock (sQueueMsg) sQueueMsg.Clear();
        onOutputLog = null;
        ShowAILog = false;
        EnableLog = false;
        ClassName = "VOKRA.LogMgr";
        FileName = "LogMgr";
        MaxLogRecord = 20;
        Records.Clear();
        s_inCapture = false;
    }
}
