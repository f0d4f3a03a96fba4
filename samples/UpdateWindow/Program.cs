using Orvel;
using Orvel.Raylib;
using UpdateWindow;

// The update window on the sample content: `dotnet run --project samples/UpdateWindow [-- --face update|tip|init]`;
// with `--screenshot FILE --frames N` it saves a picture of that face.
try
{
    return RaylibHost.Run(args, (engine, host) => UpdateWindowDemo.Start(engine, host.Arguments), new HostOptions { Title = "Update window" });
}
finally
{
    try { Directory.Delete(UpdateWindowDemo.WorkFolder, true); } catch (DirectoryNotFoundException) { } catch (IOException) { }
}
