namespace OrvelPack;

/// <summary>Where a command of the tool writes: its report, its faults, and the progress of its long steps.</summary>
public class CommandOutput(TextWriter output, TextWriter error)
{
    public TextWriter Out { get; } = output;

    public TextWriter Error { get; } = error;

    /// <summary>Runs a long job; its progress is a few plain lines on <see cref="Out"/> (a console may draw bars instead).</summary>
    public virtual T WithProgress<T>(Func<IProgress<ProgressReport>, T> work) => work(new PlainLines(Out));

    /// <summary>One line when a step starts, then at every tenth of the way and at the end.</summary>
    private sealed class PlainLines(TextWriter output) : IProgress<ProgressReport>
    {
        private string? _step;
        private int _lastTenth = -1;

        public void Report(ProgressReport value)
        {
            if (value.Step != _step)
            {
                _step = value.Step;
                _lastTenth = -1;
                if (value.Total == 0)
                {
                    output.WriteLine($"{value.Step} ...");
                    return;
                }
            }
            if (value.Total == 0) return;
            var tenth = (int)(10L * value.Done / value.Total);
            if (tenth == _lastTenth) return;
            _lastTenth = tenth;
            output.WriteLine($"{value.Step} {value.Done}/{value.Total}");
        }
    }
}
