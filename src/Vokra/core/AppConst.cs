namespace VOKRA;

/// <summary>
/// Application constants and deployment settings. The deployment settings (addresses and keys) come from
/// the deployment settings file, read when the class is first used and again by <see cref="ReloadDeployment"/>.
/// </summary>
public static class AppConst
{
    public static string channel = "1";

    /// <summary>Base of every CDN read; ends with "/". Replaced by <see cref="CdnFallbackUrl"/> after a failed read.</summary>
    public static string CdnUrl = "";

    /// <summary>The fallback CDN base address.</summary>
    public static string CdnFallbackUrl = "";

    public static bool isShowShare = true;
    public static bool UseAfSdk = true;
    public static bool UseHybrid = true;
    public static string MainName = "Asset";
    public static string SubName = "AssetRes";
    public static string UIBundName = "UISpine";
    public static string WorldBundName = "SceneSpine";
    public static string SubPackName = "SubSpine";
    public static string ConfigName = "ResConfig/Rescsv.csv";

    /// <summary>'|'-separated names of the sub-packs shipped inside the package.</summary>
    public static string SubPackArr = "";

    public static string ApplyStart = "Fortune_Start";
    public static string ApplyName = "Fortune_Send";
    public static string ApplyEnd = "Fortune_End";
    public static string Country = "getFortuneCode";
    public static string VpnName = "getHasFortuneVpn";
    public static string WifeName = "getHasFortuneWife";
    public static string FirstFileName = "resFile";
    public static string FirstName = "ResAsset";
    public static string zipName = "ResFirst";

    /// <summary>The store page address of the application.</summary>
    public static string PackName = "";

    public static ulong ByteNum = 0;

    /// <summary>Decimal text of the byte cipher's key byte.</summary>
    public static string EncryptKey = "";

    public static string ZipKey = "";
    public static string DesKey = "";

    /// <summary>Key of the text cipher (eight ASCII characters).</summary>
    public static string PackKey = "";

    public const bool UseResources = false;
    public const int SyncCount = 3;
    public const float AssetCacheTime = 60.0f;
    public const int GameFrameRate = 60;
    public const string AppName = "Tallowmere";
    public const int ResVersion = 1000;
    public const string ResDataDir = "ResData/";
    public const string ExtName = ".orvel3d";
    public const string AssetDir = "StreamingAssets";

    /// <summary>The WeChat application identifier (a deployment setting, hence not a compile-time constant).</summary>
    public static string WXAPPID = "";

    public static bool DebugMode => false;
    public static bool UpdateMode => true;
    public static bool UseAssetBundle => true;
    public static bool IsReporter => false;

    /// <summary>The deployment settings in force.</summary>
    public static DeploymentSettings Deployment { get; private set; } = DeploymentSettings.Empty;

    static AppConst()
    {
        Apply(DeploymentSettings.Load());
    }

    /// <summary>
    /// Restores the fields that are not deployment settings (tests). The deployment settings are set together by
    /// <see cref="Apply"/> and stay as the deployment in force left them.
    /// </summary>
    internal static void ResetStatics()
    {
        channel = "1";
        isShowShare = true;
        UseAfSdk = true;
        UseHybrid = true;
        MainName = "Asset";
        SubName = "AssetRes";
        UIBundName = "UISpine";
        WorldBundName = "SceneSpine";
        SubPackName = "SubSpine";
        ConfigName = "ResConfig/Rescsv.csv";
        ApplyStart = "Fortune_Start";
        ApplyName = "Fortune_Send";
        ApplyEnd = "Fortune_End";
        Country = "getFortuneCode";
        VpnName = "getHasFortuneVpn";
        WifeName = "getHasFortuneWife";
        FirstFileName = "resFile";
        FirstName = "ResAsset";
        zipName = "ResFirst";
        ByteNum = 0;
    }

    /// <summary>Reads the deployment settings again (from <paramref name="path"/>, or the usual file) and applies them.</summary>
    public static DeploymentSettings ReloadDeployment(string? path = null)
    {
        var settings = path is null ? DeploymentSettings.Load() : DeploymentSettings.Load(path);
        Apply(settings);
        return settings;
    }

    /// <summary>Applies settings: the deployment fields of this class and the text-cipher IV.</summary>
    public static void Apply(DeploymentSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        Deployment = settings;
        CdnUrl = settings.CdnUrl;
        CdnFallbackUrl = settings.CdnFallbackUrl;
        SubPackArr = settings.SubPackArr;
        PackName = settings.PackName;
        EncryptKey = settings.EncryptKey;
        ZipKey = settings.ZipKey;
        DesKey = settings.DesKey;
        PackKey = settings.PackKey;
        WXAPPID = settings.WXAPPID;
        CommonTools.ApplyDeployment(settings);
    }
}
