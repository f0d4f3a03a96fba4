using Raylib_cs;

// The idle-CPU baseline: the least a Raylib window program does to show a still 1280 x 720 picture at the display's
// rate. Like the engine's window it opens resizable with vertical sync asked for, draws the picture into a render
// texture once, and presents that texture scaled into the window every frame. Runs until the window closes or SIGTERM.
int width = 1280, height = 720;
if (args.Length == 1 && args[0].Split('x') is [var w, var h]) (width, height) = (int.Parse(w), int.Parse(h));
bool stop = false;
using var term = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, c => { c.Cancel = true; stop = true; });

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
Raylib.InitWindow(width, height, "idle baseline");
int hz = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
Raylib.SetTargetFPS(hz is >= 24 and <= 480 ? hz : 60);
var picture = Raylib.LoadRenderTexture(width, height);
Raylib.BeginTextureMode(picture);
Raylib.ClearBackground(new Color(40, 20, 70, 255));
for (int i = 0; i < 12; i++) Raylib.DrawRectangle(60 + i * 95, 200 + (i % 3) * 90, 80, 80, new Color(200, 120 + i * 10, 40, 255));
Raylib.DrawText("idle", 40, 40, 40, Color.White);
Raylib.EndTextureMode();
Console.WriteLine($"Baseline window {width}x{height} at {(hz is >= 24 and <= 480 ? hz : 60)} fps.");
while (!stop && !Raylib.WindowShouldClose())
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(Color.Black);
    var src = new Rectangle(0, 0, width, -height);
    Raylib.DrawTexturePro(picture.Texture, src, new Rectangle(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight()), System.Numerics.Vector2.Zero, 0, Color.White);
    Raylib.EndDrawing();
}
Raylib.UnloadRenderTexture(picture);
Raylib.CloseWindow();
