using Orvel;

namespace VOKRA;

/// <summary>
/// Measures the frame rate on real time while the game-master switch is on, and raises GE_FPS with the new rate
/// (in <c>floatParameter</c>) whenever its tenths change.
/// </summary>
public class ShowFps : Behaviour
{
    /// <summary>Seconds of real time per measurement.</summary>
    public static float UpdateInterval = 0.5f;

    /// <summary>Real time of the last measurement.</summary>
    public float f_LastInterval;

    /// <summary>Frames counted since then.</summary>
    public int i_Frames;

    /// <summary>The last measured frames per second.</summary>
    public float f_Fps;

    protected override void Start()
    {
        f_LastInterval = Time.RealTimeSinceStartup;
        i_Frames = 0;
    }

    protected override void Update()
    {
        if (!LogMgr.GMSwitch) return;
        i_Frames++;
        float now = Time.RealTimeSinceStartup;
        if (!(now > f_LastInterval + UpdateInterval)) return;
        float fps = i_Frames / (now - f_LastInterval);
        i_Frames = 0;
        f_LastInterval = now;
        bool changed = (int)(fps * 10) != (int)(f_Fps * 10);
        f_Fps = fps;
        if (changed) CoreEntry.gEventMgr.TriggerEvent(GameEvent.GE_FPS, EventParameter.Get(fps));
    }

    internal static void ResetStatics() => UpdateInterval = 0.5f;
}
