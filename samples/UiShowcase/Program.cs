using Orvel.Raylib;
using UiShowcase;

// The UI showcase: `dotnet run --project samples/UiShowcase` opens it; with `--screenshot FILE --frames N` it saves a picture.
return RaylibHost.Run(args, (_, _) => ShowcaseScreen.Build(), new HostOptions { Title = "Orvel UI showcase" });
