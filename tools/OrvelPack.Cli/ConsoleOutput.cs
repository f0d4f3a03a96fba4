/*
 * Draws progress bars while a long job runs on an interactive terminal and otherwise leaves the
 * job to the base class. WithProgress makes that choice; Bars then turns the reports of the job
 * into one bar per step name.
 */
using Spectre.Console;

namespace OrvelPack;

/// <summary>Command output on the console: a long job draws bars on a terminal, a few plain lines when output is redirected.</summary>
internal sealed class ConsoleOutput(TextWriter output, TextWriter error) : CommandOutput(output, error)
{
    public override T WithProgress<T>(Func<IProgress<ProgressReport>, T> work)
    {
        // With a writer other than Console.Out the caller captures the output, and bars drawn
        // through AnsiConsole would bypass that writer.
        if (Out != Console.Out || Console.IsOutputRedirected || !AnsiConsole.Profile.Capabilities.Interactive)
            return base.WithProgress(work);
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
            // A total of 0 means the amount is unknown, so the bar shows activity only; 3 of 12
            // shows 25%.
            task.IsIndeterminate = value.Total == 0;
            if (value.Total > 0)
            {
                task.MaxValue = value.Total;
                task.Value = value.Done;
            }
        }
    }
}
