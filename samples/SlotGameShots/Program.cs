using Orvel;
using Orvel.Raylib;
using Vokra.Launcher;
using VOKRA;

// Plays the sample game from the launch with update to the settings dialog and saves five pictures into the folder
// given (without one, into docs/, over the pictures in the repository):
//   xvfb-run -s "-screen 0 1280x720x24" dotnet run --project samples/SlotGameShots -- /tmp/pictures
// It also prints the bytes allocated in the frames while the reels spin (0 once warm).
var outDir = args.Length > 0 ? args[0] : "docs";
var options = LauncherOptions.Parse(["--screenshot", Path.Combine(outDir, "slot-login.png")], out var error)!;
if (options is null) { Console.Error.WriteLine(error); return 2; }
using var engine = new Engine(new ManualClock());
engine.SeedRandom(14);
using var launch = Launch.Start(engine, options, out var failure, logicDll: Path.Combine(AppContext.BaseDirectory, "logic", "SlotGame.Logic.dll"), begin: false);
if (launch is null) { Console.Error.WriteLine("Launch failed: " + failure); return 1; }
var windowOptions = options.Host.Clone();
windowOptions.Title = "Slot";
using var host = new RaylibHost(engine, windowOptions);
if (launch.Begin() is { } beginError) { Console.Error.WriteLine("Launch failed: " + beginError); return 1; }

void Frames(int n) { for (int i = 0; i < n; i++) engine.Step(RaylibHost.AutomatedFrameSeconds); }
bool Until(Func<bool> condition, string what)
{
    for (int i = 0; i < 3600; i++)
    {
        if (condition()) return true;
        engine.Step(RaylibHost.AutomatedFrameSeconds);
        if (!launch.LoginEntered) Thread.Sleep(1);
    }
    Console.Error.WriteLine("never happened: " + what + (launch.Failure is { } f ? " (" + f + ")" : ""));
    return false;
}
bool Shot(string name) => host.SaveScreenshot(Path.Combine(outDir, name));

var panels = MainPanelMgr.Instance;
if (!Until(() => panels.IsShow("UISlotLogin"), "the login panel")) return 1;
Frames(10);
dynamic login = panels.GetLoadedPanel("UISlotLogin")!;
login.nameInput.Text = "玩家 Player";
Frames(2);
Shot("slot-login.png");
((Button)login.enterButton).OnClick.Invoke();
if (!Until(() => panels.CurPanelName == "UISlotLobby" && !panels.IsShow(MainPanelMgr.WaitDialogName), "the lobby")) return 1;
Frames(10);
Shot("slot-lobby.png");

dynamic lobby = panels.GetLoadedPanel("UISlotLobby")!;
lobby.OpenMachine();
if (!Until(() => panels.CurPanelName == "UISlotMachine" && !panels.IsShow(MainPanelMgr.WaitDialogName), "the slot screen")) return 1;
Frames(10);
dynamic slot = panels.GetLoadedPanel("UISlotMachine")!;

// Spin until a win with lines; picture one spin mid-way and measure its frames.
bool midShot = false, winShot = false;
long maxAlloc = 0, maxEarly = 0;
for (int spin = 0; spin < 200 && !winShot; spin++)
{
    if (!(bool)slot.Spin()) break;
    int frame = 0;
    while ((bool)slot.Spinning)
    {
        engine.Step(RaylibHost.AutomatedFrameSeconds);
        frame++;
        // Frames with all five reels turning (the first stops at frame 36), and the frames of a reel stopping.
        if (spin >= 3 && frame > 2 && frame < 35)
        {
            maxAlloc = Math.Max(maxAlloc, host.LastFrameAllocatedBytes);
            if (host.LastFrameAllocatedBytes > 0 && Environment.GetEnvironmentVariable("SLOT_TRACE") is not null) Console.WriteLine($"spin {spin} frame {frame}: {host.LastFrameAllocatedBytes} B");
        }
        if (spin >= 3 && frame >= 35) maxEarly = Math.Max(maxEarly, host.LastFrameAllocatedBytes);
        if (!midShot && spin == 3 && frame == 45) midShot = Shot("slot-spinning.png");
    }
    if ((int)slot.LinesDrawn >= 2 && spin >= 3)
    {
        Frames(40);
        winShot = Shot("slot-win.png");
    }
    else Frames(90); // the coins of a win go back to the pool first
}
Console.WriteLine($"Most bytes allocated in a frame while the reels spin (after three spins): {maxAlloc} while all turn; {maxEarly} in the frames where reels stop and the win shows");

slot.Back();
Until(() => panels.CurPanelName == "UISlotLobby", "back in the lobby");
((Button)lobby.settingsButton).OnClick.Invoke();
Until(() => panels.IsShow("UISlotSettings"), "the settings dialog");
Frames(10);
Shot("slot-settings.png");
return midShot && winShot ? 0 : 1;
