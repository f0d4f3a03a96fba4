using Orvel;

namespace VOKRA;

/// <summary>One captured engine message.</summary>
public sealed class LogRecord
{
    public LogKind Type;
    public string Condition = "";
    public string StackTrace = "";
}
