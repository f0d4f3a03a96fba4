using System.Collections;
using Orvel;

namespace Orvel.TestSupport;

/// <summary>
/// A new engine (on a manual clock unless given another) whose log is captured instead of written to the console.
/// Dispose it at the end of the test; the next engine starts clean.
/// </summary>
internal sealed class TestEngine : IDisposable
{
    public TestEngine(IClock? clock = null, IWorkRunner? work = null)
    {
        Engine = new Engine(clock, work);
        Engine.Log.WriteToConsole = false;
        Engine.Log.MessageReceived += (text, trace, kind) => { lock (Log) Log.Add(new LogLine(text, trace, kind)); };
        Errors = Texts(static k => k is LogKind.Error or LogKind.Exception);
        Warnings = Texts(static k => k == LogKind.Warning);
    }

    public Engine Engine { get; }

    /// <summary>Every record so far, in order (background threads included).</summary>
    public List<LogLine> Log { get; } = new();

    /// <summary>The texts of the error and exception records so far; it follows the log as it grows.</summary>
    public IReadOnlyList<string> Errors { get; }

    /// <summary>The texts of the warning records so far; it follows the log as it grows.</summary>
    public IReadOnlyList<string> Warnings { get; }

    /// <summary>The texts of the records whose kind matches; it follows the log as it grows.</summary>
    public IReadOnlyList<string> Texts(Func<LogKind, bool> kinds) => new LiveTexts(Log, kinds);

    /// <summary>The texts of the records of one kind so far.</summary>
    public string[] Lines(LogKind kind)
    {
        lock (Log) return Log.Where(l => l.Kind == kind).Select(l => l.Text).ToArray();
    }

    public void Step(int frames = 1) => Engine.StepFrames(frames);

    public void Dispose() => Engine.Dispose();

    private sealed class LiveTexts(List<LogLine> log, Func<LogKind, bool> match) : IReadOnlyList<string>
    {
        private string[] Now()
        {
            lock (log) return log.Where(l => match(l.Kind)).Select(l => l.Text).ToArray();
        }

        public int Count => Now().Length;
        public string this[int index] => Now()[index];
        public IEnumerator<string> GetEnumerator() => ((IEnumerable<string>)Now()).GetEnumerator();
        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
        public override string ToString() => string.Join(Environment.NewLine, Now());
    }
}
