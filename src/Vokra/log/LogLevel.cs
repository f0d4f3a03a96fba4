namespace VOKRA;

/// <summary>Level of a channel-log line.</summary>
public enum LogLevel
{
    INFO = 0,
    WARNING = 1,
    ERROR = 2,
}
