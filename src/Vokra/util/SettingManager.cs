using System.Text.RegularExpressions;
using Orvel;

namespace VOKRA;

/// <summary>The start-up graphics decision: device quality class, render resolution, shader detail, picture setting.</summary>
public class SettingManager
{
    public const string PicSettingKey = "PicSetting";

    private static SettingManager? m_instance;

    public int ScreenWidth = 1136;
    public int ScreenHeight = 640;

    protected SettingManager() { }

    public static SettingManager Instance => m_instance ??= new SettingManager();

    /// <summary>The player's picture setting on the <see cref="EnumPic"/> scale (2 when never stored); writing it announces GE_SETTING_CHANGE.</summary>
    public int PicSetting
    {
        get => Prefs.GetInt(PicSettingKey, (int)EnumPic.MID);
        set
        {
            Prefs.SetInt(PicSettingKey, value);
            var p = EventParameter.Get();
            p.intParameter = value;
            CoreEntry.gEventMgr.TriggerEvent(GameEvent.GE_SETTING_CHANGE, p);
        }
    }

    /// <summary>The device quality class from system memory: 3 above 2100 MB, 2 from 1667 to 2100 MB, 1 below.</summary>
    public int GetPhoneQuality()
    {
        int memory = Platform.SystemMemorySize;
        int quality = memory > 2100 ? (int)EnumPic.HEIGHT : memory > 1666 ? (int)EnumPic.MID : (int)EnumPic.LOW;
        GraphicMatching((Platform.GpuName ?? "").Trim().ToLowerInvariant());
        EngineLog.Info("phone qua:" + quality);
        return quality;
    }

    /// <summary>The start-up resolution: 75 % of the screen and shader detail 500 on a class-1 device, else full size and 1000.</summary>
    public void SetScreenResolution()
    {
        int quality = GetPhoneQuality();
        ScreenWidth = Screen.Width;
        ScreenHeight = Screen.Height;
        if (quality == (int)EnumPic.LOW)
        {
            Screen.SetResolution((int)Math.Ceiling(0.75 * ScreenWidth), (int)Math.Ceiling(0.75 * ScreenHeight), true);
            Graphics.GlobalMaximumLod = 500;
        }
        else
        {
            Screen.SetResolution(ScreenWidth, ScreenHeight, true);
            Graphics.GlobalMaximumLod = 1000;
        }
    }

    /// <summary>Level 0 renders at 75 % of the stored screen size, any other level at the stored size; full screen either way.</summary>
    public void setDesignContentScale(int level)
    {
        if (level == 0) Screen.SetResolution((int)Math.Ceiling(0.75 * ScreenWidth), (int)Math.Ceiling(0.75 * ScreenHeight), true);
        else Screen.SetResolution(ScreenWidth, ScreenHeight, true);
    }

    private static readonly string[] s_gpuFamilies = ["Adreno", "Mali"];

    /// <summary>Recognises an Adreno or Mali model number in the GPU name and logs it; the result is always 3.</summary>
    public int GraphicMatching(string graphicsDeviceName)
    {
        if (GpuModel(graphicsDeviceName) is { } model) LogMgr.Log("GPU型号1:{0}", model);
        return 3;
    }

    /// <summary>The GPU model recognised in a name (as <see cref="GraphicMatching"/> logs it), or null.</summary>
    public static string? GpuModel(string graphicsDeviceName)
    {
        var name = graphicsDeviceName ?? "";
        foreach (var family in s_gpuFamilies)
        {
            if (name.IndexOf(family, StringComparison.OrdinalIgnoreCase) < 0) continue;
            var pattern = "(.*?[^a-zA-Z]|^)(" + family.ToLowerInvariant() + @")([^a-zA-Z].*?[\D]|[^a-zA-Z0-9]{0,1})(?<ID>\d{3})([\D].*|$)";
            var m = Regex.Match(name, pattern, RegexOptions.IgnoreCase | RegexOptions.CultureInvariant, TimeSpan.FromMilliseconds(200));
            return m.Success ? family + m.Groups["ID"].Value : null;
        }
        return null;
    }

    public int deviceModelMatching(string devicename) => 3;

    public int GetDeviceQuality(int type, string param) => 0;

    /// <summary>Forgets the instance (tests).</summary>
    internal static void ResetStatics() => m_instance = null;
}
