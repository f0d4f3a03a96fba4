/*
 * Runs the launcher from command line to exit code, either headless or in a window. Both ways
 * attach the engine to the signal handling, start the launch and then run a frame loop. The window
 * way holds the launch back until the window exists.
 */
using Orvel;
using Orvel.Raylib;
using Vokra.Launcher;

// The launcher: `dotnet run --project src/Vokra.Launcher` runs the whole launch on the published sample content.
var options = LauncherOptions.Parse(args, out var error);
if (options is null)
{
    Console.Error.WriteLine("vokra-launcher: " + error);
    Console.Error.WriteLine("Try --help.");
    return 2;
}
if (options.Help)
{
    Console.WriteLine(LauncherOptions.Usage);
    return 0;
}

// Comes before the slow start; a signal received before Attach is remembered and passed to the
// engine then.
QuitSignals.Install();

if (options.Headless)
{
    StopPoint? stop = null;
    // An unset or empty variable leaves stop null and the launch runs normally; unreadable text
    // ends with code 2.
    if (Environment.GetEnvironmentVariable(StopPoint.Variable) is { Length: > 0 } stopAt && (stop = StopPoint.Parse(stopAt, out var stopError)) is null)
    {
        Console.Error.WriteLine("vokra-launcher: " + stopError);
        return 2;
    }
    using var engine = new Engine(new RealClock());
    QuitSignals.Attach(engine);
    // Declared after engine, so it is disposed first, while the engine still exists.
    using var launch = Launch.Start(engine, options, out var failure, out var exitCode, controller: stop is null ? null : stop.Attach);
    if (launch is null)
    {
        Console.Error.WriteLine("Launch failed: " + failure);
        return exitCode;
    }
    return HeadlessRun.Run(launch, options.TimeoutSeconds);
}

// The window: everything is published and served before it opens; the first scene loads once it is open.
using (var engine = new Engine(options.Host.IsAutomated ? new ManualClock() : new RealClock()))
{
    QuitSignals.Attach(engine);
    using var launch = Launch.Start(engine, options, out var failure, out var exitCode, begin: false);
    if (launch is null)
    {
        Console.Error.WriteLine("Launch failed: " + failure);
        return exitCode;
    }
    RaylibHost host;
    try
    {
        // Works on a copy, so the default title does not change options.Host.
        var windowOptions = options.Host.Clone();
        windowOptions.Title ??= "Slot";
        host = new RaylibHost(engine, windowOptions);
    }
    catch (InvalidOperationException e)
    {
        Console.Error.WriteLine(e.Message);
        return 1;
    }
    using (host)
    {
        // A null result means the launch has begun; otherwise it is the error text.
        if (launch.Begin() is { } beginError)
        {
            Console.Error.WriteLine("Launch failed: " + beginError);
            return 1;
        }
        int code = host.Run();
        // A received signal replaces the loop's own code, for example 130 (128 + 2) after SIGINT.
        if (QuitSignals.ExitCode is not { } signalled) return code;
        Console.WriteLine($"Stopped by {QuitSignals.Received}: the frame loop ended and the quit callbacks ran.");
        return signalled;
    }
}
