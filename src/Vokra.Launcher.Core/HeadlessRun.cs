using System.Diagnostics;
using Orvel;

namespace Vokra.Launcher;

/// <summary>Runs a launch without a window on the real clock until the login scene is entered, the launch stops, or time runs out.</summary>
public static class HeadlessRun
{
    /// <summary>0 when the login scene was entered; 128 + the signal's number after a quit signal; 1 with the reason on the error output otherwise.</summary>
    public static int Run(Launch launch, double timeoutSeconds, Action? frame = null)
    {
        var engine = launch.Engine;
        var watch = Stopwatch.StartNew();
        var frameTime = TimeSpan.FromSeconds(1.0 / 60);
        while (true)
        {
            var start = watch.Elapsed;
            if (engine.Clock is ManualClock manual) engine.Step(frameTime.TotalSeconds);
            else engine.RunFrame();
            frame?.Invoke();
            if (launch.LoginEntered)
            {
                Console.WriteLine($"Login scene entered after {launch.FramesToLogin} frames ({watch.Elapsed.TotalSeconds:0.0} s).");
                if (launch.ReadyTime is { } ready)
                    Console.WriteLine($"Resources ready after {launch.ReadyFrames} frames ({ready.TotalSeconds:0.000} s).");
                if (launch.DownloadTime is { } download)
                    Console.WriteLine($"Update downloaded in {download.TotalSeconds:0.000} s ({launch.DownloadFrames} frames), committed in {launch.CommitTime?.TotalSeconds ?? 0:0.000} s.");
                return 0;
            }
            if (engine.QuitRequested && QuitSignals.ExitCode is { } signalled)
            {
                // As a window close: the quit callbacks run, then the caller disposes the launch and its data folder.
                engine.SendQuit();
                Console.WriteLine($"Stopped by {QuitSignals.Received}: the frame loop ended and the quit callbacks ran.");
                return signalled;
            }
            if (launch.Failure is null && engine.QuitRequested) launch.Fail("the launch stopped (the application asked to quit); see the errors above.");
            if (launch.Failure is { } reason)
            {
                Console.Error.WriteLine("Launch failed: " + reason);
                return 1;
            }
            if (watch.Elapsed.TotalSeconds > timeoutSeconds)
            {
                Console.Error.WriteLine($"Launch failed: the login scene was not entered within {timeoutSeconds:0.#} s (active scene \"{engine.SceneLoader.ActiveScene.Name}\", last update state {launch.LastUpdateState}).");
                return 1;
            }
            var rest = frameTime - (watch.Elapsed - start);
            if (rest > TimeSpan.Zero && engine.Clock is not ManualClock) Thread.Sleep(rest);
        }
    }
}
