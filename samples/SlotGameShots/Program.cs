using Orvel;
using Orvel.Raylib;
using Vokra.Launcher;
using VOKRA;

// Plays the sample game from the launch with update to the settings dialog and saves its pictures (login, lobby,
// autoplay running, a spin mid-way, a win with its lines, the paytable, the top-up countdown, the settings dialog)
// into the folder given (without one, into docs/, over the pictures in the repository):
//   xvfb-run -s "-screen 0 1280x720x24" dotnet run --project samples/SlotGameShots -- /tmp/pictures
// It also prints the bytes allocated in the frames while the reels spin (0 once warm).
var outDir = args.Length > 0 ? args[0] : "docs";
// A data folder of its own (preferences included), so every run pictures a new player and leaves the player's own alone.
var data = Path.Combine(Path.GetTempPath(), "slot-shots-" + Environment.ProcessId);
if (Directory.Exists(data)) Directory.Delete(data, true);
var options = LauncherOptions.Parse(["--screenshot", Path.Combine(outDir, "slot-login.png"), "--data", data], out var error)!;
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
bool Frames2(int n) { Frames(n); return true; }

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
dynamic lobbyPanel = panels.GetLoadedPanel("UISlotLobby")!;
((ScrollRect)lobbyPanel.scroll).NormalizedPosition = new System.Numerics.Vector2(1, 0);
Frames(10);
Shot("slot-lobby-more.png");
((ScrollRect)lobbyPanel.scroll).NormalizedPosition = new System.Numerics.Vector2(0, 0);
Frames(10);

dynamic lobby = panels.GetLoadedPanel("UISlotLobby")!;
lobby.OpenMachine();
if (!Until(() => panels.CurPanelName == "UISlotMachine" && !panels.IsShow(MainPanelMgr.WaitDialogName), "the slot screen")) return 1;
Frames(10);
dynamic slot = panels.GetLoadedPanel("UISlotMachine")!;
dynamic state = ((object)slot).GetType().Assembly.GetType("SlotGame.Logic.SlotGameState")!.GetProperty("Current")!.GetValue(null)!;
dynamic session = state.Session;

// Autoplay: pictured on its second spin, then stopped by a click.
slot.StartAutoplay(25);
bool autoShot = false;
for (int i = 0; i < 2000 && !autoShot; i++)
{
    engine.Step(RaylibHost.AutomatedFrameSeconds);
    if ((int)slot.SpinsShown >= 1 && (bool)slot.Spinning) { Frames(20); autoShot = Shot("slot-autoplay.png"); }
}
slot.Spin(); // stops autoplay
Until(() => !(bool)slot.Spinning, "the autoplay spin settling");
Frames(90);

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
Frames(120);

// The paytable over the slot screen.
slot.OpenPaytable();
bool tableShot = Until(() => panels.IsShow("UISlotPaytable"), "the paytable") && Frames2(10) && Shot("slot-paytable.png");
dynamic paytable = panels.GetLoadedPanel("UISlotPaytable")!;
((Button)paytable.closeButton).OnClick.Invoke();
Until(() => !panels.IsShow("UISlotPaytable"), "the paytable closing");

// Play at the largest bet the balance pays until the coins run out twice: the first top-up is paid at once, the
// second waits for its countdown.
bool topUpShot = false;
for (int spin = 0; spin < 400 && !topUpShot; spin++)
{
    for (int i = 0; i < 6; i++) session.BetUp();
    session.FitBet();
    if (!(bool)slot.Spin()) { Frames(2); }
    Until(() => !(bool)slot.Spinning, "the reels stopping");
    Frames(30);
    if ((bool)slot.TopUpShown) { Frames(60); topUpShot = Shot("slot-topup.png"); }
}

slot.Back();
Until(() => panels.CurPanelName == "UISlotLobby", "back in the lobby");
((Button)lobby.settingsButton).OnClick.Invoke();
Until(() => panels.IsShow("UISlotSettings"), "the settings dialog");
Frames(10);
Shot("slot-settings.png");
if (!(autoShot && midShot && winShot && tableShot && topUpShot)) Console.Error.WriteLine($"missing pictures: autoplay {autoShot}, spinning {midShot}, win {winShot}, paytable {tableShot}, top-up {topUpShot}");
launch.Dispose();
try { Directory.Delete(data, true); } catch (IOException) { }
return autoShot && midShot && winShot && tableShot && topUpShot ? 0 : 1;
