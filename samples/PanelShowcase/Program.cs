using Orvel.Raylib;
using PanelShowcase;

// The panel showcase: the main screen panel and a dialog of the sample content on their layers.
// `dotnet run --project samples/PanelShowcase -- --screenshot docs/panels.png --frames 3` saves a picture.
return RaylibHost.Run(args, (engine, _) => PanelScreen.Build(engine), new HostOptions { Title = "Vokra panels" });
