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

if (options.Headless)
{
    using var engine = new Engine(new RealClock());
    using var launch = Launch.Start(engine, options, out var failure);
    if (launch is null)
    {
        Console.Error.WriteLine("Launch failed: " + failure);
        return 1;
    }
    return HeadlessRun.Run(launch, options.TimeoutSeconds);
}

Launch? windowed = null;
try
{
    return RaylibHost.Run(options.HostArguments.ToArray(), (engine, _) =>
    {
        windowed = Launch.Start(engine, options, out var failure) ?? throw new InvalidOperationException("Launch failed: " + failure);
    }, new HostOptions { Title = "Slot" });
}
finally
{
    windowed?.Dispose();
}
