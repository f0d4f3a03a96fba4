using System.Runtime.InteropServices;
using Orvel;

namespace Vokra.Launcher;

/// <summary>
/// SIGINT, SIGTERM and SIGHUP end the launcher the way closing its window does: the first one cancels the default
/// termination and asks the engine to quit, so the frame loop ends, the application-quit callbacks run and the
/// temporary data folder is removed; the process then exits with 128 + the signal's number (130, 143, 129). A second
/// signal while that is under way is left to the default termination.
/// </summary>
public static class QuitSignals
{
    private static readonly object s_lock = new();
    private static readonly List<PosixSignalRegistration> s_registrations = new();
    private static Engine? s_engine;
    private static int s_number;
    private static string? s_name;

    /// <summary>The signal's exit status (128 + its number) once one was received, else null.</summary>
    public static int? ExitCode
    {
        get { lock (s_lock) return s_number == 0 ? null : 128 + s_number; }
    }

    /// <summary>The received signal's name ("SIGTERM"), or null.</summary>
    public static string? Received
    {
        get { lock (s_lock) return s_name; }
    }

    /// <summary>Starts listening; call once, before anything that takes time.</summary>
    public static void Install()
    {
        lock (s_lock)
        {
            if (s_registrations.Count > 0) return;
            foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP })
            {
                try { s_registrations.Add(PosixSignalRegistration.Create(signal, OnSignal)); }
                catch (PlatformNotSupportedException) { }
            }
        }
    }

    /// <summary>The engine whose loop a signal ends; a signal that came before it asks it to quit at once.</summary>
    public static void Attach(Engine engine)
    {
        lock (s_lock)
        {
            s_engine = engine;
            if (s_number != 0) RequestQuit(engine);
        }
    }

    private static void OnSignal(PosixSignalContext context)
    {
        lock (s_lock)
        {
            if (s_number != 0) return;
            context.Cancel = true;
            (s_number, s_name) = context.Signal switch
            {
                PosixSignal.SIGINT => (2, "SIGINT"),
                PosixSignal.SIGHUP => (1, "SIGHUP"),
                _ => (15, "SIGTERM"),
            };
            Console.Error.WriteLine($"{s_name} received: quitting.");
            if (s_engine is { } engine) RequestQuit(engine);
        }
    }

    // The quit is set on the main thread, at the start of the next frame; the loop sees it at that frame's end.
    private static void RequestQuit(Engine engine) => engine.Post(() => engine.Platform.Quit());
}
