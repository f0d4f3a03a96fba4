using System.Diagnostics;
using System.Globalization;
using Orvel;
using VOKRA;

namespace Vokra.Launcher;

/// <summary>
/// A point at which a headless launch kills its own process (SIGKILL on Linux), read from the environment variable
/// "VOKRA_LAUNCHER_STOP_AT": "bytes:N" once N bytes of the update are downloaded, or "commit:STEP:K" just before
/// commit step STEP (an <see cref="UpdateCommitStep"/> name) with index K. Used by the kill harness.
/// </summary>
public sealed class StopPoint
{
    public const string Variable = "VOKRA_LAUNCHER_STOP_AT";

    public long? Bytes { get; private init; }
    public UpdateCommitStep? Step { get; private init; }
    public int Index { get; private init; }

    /// <summary>The point named by the text; null with the reason when it cannot be read.</summary>
    public static StopPoint? Parse(string text, out string? error)
    {
        error = null;
        var parts = text.Split(':');
        if (parts is ["bytes", var n] && long.TryParse(n, NumberStyles.None, CultureInfo.InvariantCulture, out var bytes))
            return new StopPoint { Bytes = bytes };
        if (parts is ["commit", var s, var k] && Enum.TryParse<UpdateCommitStep>(s, ignoreCase: false, out var step) && Enum.IsDefined(step)
            && int.TryParse(k, NumberStyles.None, CultureInfo.InvariantCulture, out var index))
            return new StopPoint { Step = step, Index = index };
        error = $"{Variable}=\"{text}\" is neither bytes:N nor commit:STEP:K.";
        return null;
    }

    /// <summary>The update controller that stops the process at this point.</summary>
    public CVersionManager Attach(SceneObject go)
    {
        var ctrl = go.AddComponent<StoppingVersionManager>();
        ctrl.Point = this;
        if (Bytes is { } limit)
            ctrl.OnVersionProgressEvent += e =>
            {
                if (e.state == EVersionState.ResUpdating && e.curPro >= limit) Kill($"{e.curPro} bytes downloaded");
            };
        return ctrl;
    }

    internal static void Kill(string where)
    {
        Console.WriteLine($"Stopping the process at {where}.");
        Console.Out.Flush();
        Process.GetCurrentProcess().Kill();
    }
}
