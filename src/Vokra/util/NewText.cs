/*
 * Queries the Android activity over Java calls and only logs the answers, keeping no state.
 */
using Orvel;

namespace VOKRA;

/// <summary>A start-up diagnostic: logs the player's zone, country code and SIM state as the activity reports them.</summary>
public class NewText : Behaviour
{
    protected override void Start()
    {
        // CurrentActivity does not store this handle in sContent, so it is released here; a null
        // result has already been logged there.
        using var activity = Miscellaneous.CurrentActivity();
        EngineLog.Info("-----------------------------currentActivity-------------------------");
        if (activity is null) return;
        try
        {
            // All four calls finish before any value is logged, so one JavaException suppresses
            // all four value lines.
            var isBra = activity.Call<string>("isBra");
            var zone = activity.Call<string>("getZone");
            var country = activity.Call<string>("getCountryCode");
            var hasSim = activity.Call<bool>("hasSim");
            EngineLog.Info("isBra = " + isBra);
            EngineLog.Info("getZone = " + zone);
            EngineLog.Info("getCountryCode = " + country);
            EngineLog.Info("hasSim = " + (hasSim ? "True" : "False"));
        }
        catch (JavaException e)
        {
            Util.LogError("NewText: " + e.Message);
        }
    }
}
