namespace Vokra.Harness;

/// <summary>One launcher process: its exit code (137 when killed by SIGKILL, -1 when the harness had to kill it), output and time.</summary>
public sealed record LauncherResult(int ExitCode, string Out, string Err, TimeSpan Elapsed, bool TimedOut)
{
    public const int Killed = 137;

    public bool ReachedLogin => ExitCode == 0 && Out.Contains("Login scene entered after", StringComparison.Ordinal);

    /// <summary>The last lines of both outputs, for a report.</summary>
    public string Tail(int lines = 15) =>
        string.Join("\n", (Out + "\n" + Err).Split('\n', StringSplitOptions.RemoveEmptyEntries).TakeLast(lines));
}
