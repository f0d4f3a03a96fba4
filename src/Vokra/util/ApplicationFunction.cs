using System.Runtime.CompilerServices;
using Orvel;

namespace VOKRA;

/// <summary>The application-state behaviour on the core root: announces focus changes on the event bus.</summary>
public class ApplicationFunction : Behaviour
{
    /// <summary>Real time (seconds since start) of the last loss of focus; -1 before the first.</summary>
    public float focusOffTime = -1;

    /// <summary>Real time of the last gain of focus; -1 before the first.</summary>
    public float focusOnTime = -1;

    protected override void Awake() => RuntimeHelpers.RunClassConstructor(typeof(AppConst).TypeHandle);

    /// <summary>Losing focus raises GE_Focus_Off with the seconds the application had focus; regaining it raises
    /// GE_Focus_On with the seconds spent away (not on the first gain).</summary>
    protected override void OnApplicationFocus(bool hasFocus)
    {
        float now = Time.RealTimeSinceStartup;
        if (!hasFocus)
        {
            focusOffTime = now;
            var p = EventParameter.Get();
            p.floatParameter = focusOffTime - focusOnTime;
            CoreEntry.gEventMgr.TriggerEvent(GameEvent.GE_Focus_Off, p);
            return;
        }
        focusOnTime = now;
        if (focusOffTime > 0)
        {
            var p = EventParameter.Get();
            p.floatParameter = focusOnTime - focusOffTime;
            CoreEntry.gEventMgr.TriggerEvent(GameEvent.GE_Focus_On, p);
        }
    }

    protected override void OnApplicationPause(bool pause) { }

    protected override void OnApplicationQuit() { }
}
