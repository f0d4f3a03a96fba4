/*
 * Runs a job with a progress sink chosen by where its output goes, and hands back the job's
 * result. The job reports a step name, a done count and a total, where a total of 0 means unknown.
 * Bars keeps a task for each step name, while PlainLines remembers only the current step.
 */
using Spectre.Console;

namespace OrvelPack;

/// <summary>Shows the progress of a long job: a bar on a terminal, a few plain lines when output is redirected.</summary>
internal static class ConsoleProgress
{
    public static T Run<T>(TextWriter output, Func<IProgress<ProgressReport>, T> work)
    {
        // Bars are drawn on the real console, so a caller's own writer gets plain lines even on a
        // terminal.
        if (output != Console.Out || Console.IsOutputRedirected || !AnsiConsole.Profile.Capabilities.Interactive)
            return work(new PlainLines(output));
        T result = default!;
        AnsiConsole.Progress()
            .AutoClear(false)
            .Columns(new TaskDescriptionColumn(), new ProgressBarColumn(), new PercentageColumn(), new SpinnerColumn())
            .Start(ctx => result = work(new Bars(ctx)));
        return result;
    }

    private sealed class Bars(ProgressContext context) : IProgress<ProgressReport>
    {
        private readonly Dictionary<string, ProgressTask> _tasks = new();

        public void Report(ProgressReport value)
        {
            if (!_tasks.TryGetValue(value.Step, out var task))
            {
                task = context.AddTask(value.Step);
                _tasks[value.Step] = task;
            }
            // A later report with a total turns the same task into a measured bar.
            task.IsIndeterminate = value.Total == 0;
            if (value.Total > 0)
            {
                task.MaxValue = value.Total;
                task.Value = value.Done;
            }
        }
    }

    /// <summary>One line when a step starts, then at every tenth of the way and at the end.</summary>
    internal sealed class PlainLines(TextWriter output) : IProgress<ProgressReport>
    {
        private string? _step;
        /// <summary>
        /// No tenth from 0 up equals -1, so the first counted report of a step prints.
        /// </summary>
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
            // With a total of 40, 4 gives 1 and prints; 5 to 7 also give 1 and stay silent.
            var tenth = (int)(10L * value.Done / value.Total);
            if (tenth == _lastTenth) return;
            _lastTenth = tenth;
            output.WriteLine($"{value.Step} {value.Done}/{value.Total}");
        }
    }
}
