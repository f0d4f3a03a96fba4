using Orvel;

namespace VOKRA;

/// <summary>
/// Android device identity through the application's Java bridge class. A failing Java call (no Java side, a missing
/// class or method) is logged and gives the empty string.
/// </summary>
public static class Miscellaneous
{
    public const string BridgeClass = "com.nordak.lumawave.MiddleCS";

    /// <summary>The current activity, fetched on first use and kept.</summary>
    public static JavaObject? sContent;

    public static string GetBrand() => CallBridge("GetBrand", false);
    public static string GetModel() => CallBridge("GetModel", false);
    public static string GetSecureID() => CallBridge("GetSecureID", true);
    public static string GetDeveiceId() => CallBridge("GetDeveiceId", true);
    public static string GetMac() => CallBridge("GetMac", false);

    /// <summary>The running activity from the engine's Java player class; null (and an error line) when there is none.</summary>
    public static JavaObject? CurrentActivity()
    {
        try
        {
            using var player = new JavaClass(Engine.JavaPlayerClass);
            var activity = player.GetStatic<JavaObject>("currentActivity");
            if (activity is null) Util.LogError("currentActivity: the player has no current activity.");
            return activity;
        }
        catch (JavaException e)
        {
            Util.LogError("currentActivity: " + e.Message);
            return null;
        }
    }

    private static string CallBridge(string method, bool withActivity)
    {
        sContent ??= CurrentActivity();
        try
        {
            using var bridge = new JavaClass(BridgeClass);
            return (withActivity ? bridge.CallStatic<string>(method, sContent) : bridge.CallStatic<string>(method)) ?? "";
        }
        catch (JavaException e)
        {
            Util.LogError(method + ": " + e.Message);
            return "";
        }
    }

    /// <summary>Forgets the activity (tests).</summary>
    internal static void ResetStatics() => sContent = null;
}
