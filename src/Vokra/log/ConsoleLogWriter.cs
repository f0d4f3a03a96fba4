using System.Globalization;
using System.Text;
using Orvel;

namespace VOKRA;

/// <summary>
/// Writes engine log records to the console: colour tags ("&lt;color=#RRGGBB&gt;…&lt;/color&gt;") become terminal
/// colours when the stream is a terminal, and are written as they are when it is redirected.
/// </summary>
internal static class ConsoleLogWriter
{
    private static readonly object s_lock = new();

    /// <summary>Stops the engine's own console output and writes its records here instead.</summary>
    internal static void TakeOver(EngineLogSink sink)
    {
        if (!sink.WriteToConsole) return;
        sink.WriteToConsole = false;
        sink.MessageReceived += Write;
    }

    internal static void Write(string text, string stackTrace, LogKind kind)
    {
        bool toOut = kind == LogKind.Log;
        bool terminal = toOut ? !Console.IsOutputRedirected : !Console.IsErrorRedirected;
        var line = kind == LogKind.Exception ? text + Environment.NewLine + stackTrace : text;
        if (terminal) line = ToAnsi(line);
        lock (s_lock) (toOut ? Console.Out : Console.Error).WriteLine(line);
    }

    /// <summary>Replaces colour tags by 24-bit ANSI colour sequences; unknown tags are left as they are.</summary>
    internal static string ToAnsi(string text)
    {
        if (!text.Contains("<color=", StringComparison.Ordinal)) return text;
        var sb = new StringBuilder(text.Length + 16);
        var stack = new Stack<string>();
        int i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<')
            {
                if (string.CompareOrdinal(text, i, "</color>", 0, 8) == 0 && stack.Count > 0)
                {
                    stack.Pop();
                    sb.Append(stack.Count > 0 ? stack.Peek() : "\u001b[0m");
                    i += 8;
                    continue;
                }
                if (string.CompareOrdinal(text, i, "<color=#", 0, 8) == 0)
                {
                    int end = text.IndexOf('>', i);
                    var hex = end > 0 ? text.AsSpan(i + 8, end - i - 8) : default;
                    if ((hex.Length == 6 || hex.Length == 8) && int.TryParse(hex[..6], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out int rgb))
                    {
                        var seq = $"\u001b[38;2;{(rgb >> 16) & 255};{(rgb >> 8) & 255};{rgb & 255}m";
                        stack.Push(seq);
                        sb.Append(seq);
                        i = end + 1;
                        continue;
                    }
                }
            }
            sb.Append(text[i]);
            i++;
        }
        if (stack.Count > 0) sb.Append("\u001b[0m");
        return sb.ToString();
    }
}
