/*
 * Looks its values up again on each read, from the client settings or the engine's platform state,
 * and caches nothing.
 */
namespace VOKRA;

/// <summary>The channel name and update addresses from the client settings.</summary>
public static class CurrentBundleVersion
{
    public static string ChannelName => ClientSetting.Instance.GetStringValue("ChannelName");
    public static string ChannelNameUrl => ChannelName + "/";
    public static string ResUpdateCdnUrl => ClientSetting.Instance.GetStringValue("ResUpdateCdnUrl");
    public static string ResUpdateHostUrl => ClientSetting.Instance.GetStringValue("ResUpdateHostUrl");
    public static string AppVersion => ClientSetting.Instance.GetStringValue("version");
    /// <summary>
    /// Taken from the engine, not the settings, so it can differ from AppVersion; without an engine
    /// it is "1.0.0".
    /// </summary>
    public static string AppVersionClient => EnginePlatform.AppVersion;
    public static int ResVersion => 1000;
    public static string productName => EnginePlatform.Identifier;
}
