using Orvel;

namespace VOKRA;

/// <summary>
/// The one list of the framework's mutable statics: hub accessors, single instances, caches and switches. Each class
/// puts its own back to their first values (its <c>ResetStatics</c>); <see cref="ResetAll"/> calls every one, for a
/// fresh start in the same process, as every test makes. A class that gains a mutable static resets it there and is
/// listed here, or the field is named in <see cref="Kept"/> with the reason; a test holds the assembly to that.
/// </summary>
public static class FrameworkStatics
{
    /// <summary>Puts every mutable static of the framework back to its first value; the deployment in force stays.</summary>
    public static void ResetAll()
    {
        CoreEntry.ResetStatics();
        LogMgr.ResetStatics();
        ClientSetting.ResetStatics();
        ResSetting.ResetStatics();
        ShowFps.ResetStatics();
        TimeScaleCore.ResetStatics();
        // Every Singleton<T> and SingletonBehaviour<T> type in use.
        SingletonResets.ResetAll();
        LoaderPool.ResetStatics();
        BundleLoaderCtrl.ResetStatics();
        LoadedBundleCtrl.ResetStatics();
        LoadModule.ResetStatics();
        CVersionManager.ResetStatics();
        WinUpdate.ResetStatics();
        LevelLoader.ResetStatics();
        RecordeBundles.ResetStatics();
        AtlasSpriteManager.ResetStatics();
        FileHelper.ResetStatics();
        FileLookupSources.Reset();
        EventParameter.ClearPool();
        ScrollRectUtil.ResetStatics();
        MainPanelMgr.ResetStatics();
        PanelManager.ResetStatics();
        MapMgr.ResetStatics();
        SettingManager.ResetStatics();
        Miscellaneous.ResetStatics();
        MainUIScene.ResetStatics();
        InitGame.ResetStatics();
        BaseTool.ResetStatics();
        CommonTools.ResetStatics();
        AppConst.ResetStatics();
        DeploymentSettings.ResetStatics();
        // The engine's certificate check, which the update controller installs.
        WebReader.ServerCertificateCheck = null;
    }

    private const string Deployment = "a deployment setting: AppConst.Apply sets them together, and the deployment in force is not forgotten";
    private const string ThreadCache = "a per-thread cipher cache, rebuilt whenever the key it was made for changes";

    /// <summary>
    /// The mutable statics <see cref="ResetAll"/> leaves as they are, by "type.field" (a property by its name), each
    /// with the reason.
    /// </summary>
    internal static readonly IReadOnlyDictionary<string, string> Kept = new Dictionary<string, string>
    {
        ["VOKRA.AppConst.CdnUrl"] = Deployment,
        ["VOKRA.AppConst.CdnFallbackUrl"] = Deployment,
        ["VOKRA.AppConst.SubPackArr"] = Deployment,
        ["VOKRA.AppConst.PackName"] = Deployment,
        ["VOKRA.AppConst.EncryptKey"] = Deployment,
        ["VOKRA.AppConst.ZipKey"] = Deployment,
        ["VOKRA.AppConst.DesKey"] = Deployment,
        ["VOKRA.AppConst.PackKey"] = Deployment,
        ["VOKRA.AppConst.WXAPPID"] = Deployment,
        ["VOKRA.AppConst.Deployment"] = Deployment,
        ["CommonTools.Keys"] = Deployment,
        ["CommonTools.t_des"] = ThreadCache,
        ["CommonTools.t_desKeyText"] = ThreadCache,
        ["CommonTools.t_plain"] = ThreadCache,
        ["CommonTools.t_cipher"] = ThreadCache,
        ["VOKRA.DiskFlush.s_noWriteBack"] = "whether the system lacks the write-back call; a fact of the machine, not of a run",
        ["VOKRA.SingletonResets.s_resets"] = "the resets of the singleton types in use, which ResetAll runs",
    };
}
