using VOKRA;

public static partial class Util
{
    /// <summary>Info, under the debug gate.</summary>
    public static void Log(string message) => LogMgr.DebugLog(message);

    /// <summary>A cyan warning, under the debug gate; the text is never used as a format.</summary>
    public static void LogWarning(string message)
    {
        if (!LogMgr.m_isDebug) return;
        Orvel.EngineLog.Warning("<color=#00FFFF>" + message + "</color>");
    }

    /// <summary>An error, straight to the engine's error writer, ungated.</summary>
    public static void LogError(string message) => Orvel.EngineLog.Error(message);
}
