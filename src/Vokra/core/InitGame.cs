using System.Collections;
using System.Security.Cryptography;
using Orvel;

namespace VOKRA;

/// <summary>
/// The last steps of every launch, in the scene "Init". Two routines run side by side: the assembly routine hands the
/// metadata images and the game-logic assembly to the hot-update run time and instantiates "UICtrl", whose behaviours
/// start the game logic; the progress routine preloads the login scene while the bar climbs by at most 0.01 per
/// frame. The final 100 percent, which makes the update window enter the login scene, waits for both. When the game
/// logic cannot be read, is refused or its entry (the behaviours of "UICtrl") throws, or the login scene's bundle
/// fails to load, the launch stops below 100 percent with a tip on the window; the update controller then takes a
/// pending update back and starts again on the last-known-good set.
/// </summary>
public class InitGame : Behaviour
{
    public static readonly string[] AOTMetaAssemblyNames = ["mscorlib.dll", "System.dll", "System.Core.dll"];
    public const string LogicKey = "Dll/HotUpdate.dll.bytes";
    public const string UICtrlPath = "UI/Prefabs/root/FirstRes/UICtrl";
    public const string LoginScene = "Scene/allMap/ui/LoginUI";
    public const string LoadTip = "游戏资源加载中......";
    public const string FailTip = "游戏逻辑加载失败，请重新启动游戏";

    /// <summary>
    /// Raised once when the launch stops for good because the game logic could not be started (a pending update is
    /// rolled back instead, and the launch goes on); the reason is logged too.
    /// </summary>
    public static event Action<string>? OnLaunchFailed;

    /// <summary>Tells the listeners of <see cref="OnLaunchFailed"/> that the launch stopped.</summary>
    internal static void RaiseLaunchFailed(string reason) => OnLaunchFailed?.Invoke(reason);

    /// <summary>The tip shown when the login scene's bundle cannot be loaded.</summary>
    public const string SceneFailTip = "登录场景加载失败，请重新启动游戏";

    private readonly HomologousImageMode m_mode = HomologousImageMode.SuperSet;
    private readonly WaitEndOfFrame m_wait = new();
    private string m_imageName = "";
    private WebReadOperation? m_read;

    private float configPercent;
    private float lastPercent;
    private float displayProgress;

    /// <summary>True once the assembly routine has instantiated "UICtrl" (or has failed).</summary>
    public bool AssemblyDone { get; private set; }

    /// <summary>Why the game logic could not be started; null while it can.</summary>
    public string? FailureReason { get; private set; }

    /// <summary>The progress values sent to the window so far (percent), for diagnostics.</summary>
    public IReadOnlyList<int> Reported => m_reported;
    private readonly List<int> m_reported = new();

    protected override void Start()
    {
        WinUpdate._instance?.ShowInit();
        SetProgress(0);
        StartRoutine(ProgressRoutine());
    }

    public void SetProgress(float v)
    {
        int percent = (int)(v * 100);
        m_reported.Add(percent);
        if (WinUpdate._instance is not { } win) return;
        win.OnUpdateResEvent(new VersionProgressEvent { state = EVersionState.ShowPross, curPro = percent });
    }

    /// <summary>The last tip sent to the window.</summary>
    public string? LastTip { get; private set; }

    public void SetLoadTip(string tip)
    {
        LastTip = tip;
        if (WinUpdate._instance is not { } win) return;
        win.OnUpdateResEvent(new VersionProgressEvent { state = EVersionState.ShowTips, info = tip });
    }

    /// <summary>Offered to the game logic: with no parameter it enables this behaviour.</summary>
    public void OnThirdPartyInit(GameEvent ge, EventParameter? paramter)
    {
        if (paramter is null) Enabled = true;
    }

    /// <summary>Reads a file synchronously; null (and an error line) when the read fails.</summary>
    public byte[]? getTextForStreamingAssets(string path)
    {
        var op = WebReader.Get(path);
        while (!op.Wait(TimeSpan.FromMilliseconds(50))) EngineLog.Info("isDone : " + op.IsDone);
        EngineLog.Info("isDone : " + op.IsDone);
        if (op.Error is not null)
        {
            EngineLog.Error("error : " + path);
            return null;
        }
        var bytes = op.Bytes ?? [];
        EngineLog.Info("t_WWW : " + bytes.Length);
        return bytes;
    }

    public void InitEnd() => SettingManager.Instance.SetScreenResolution();

    // ---- progress routine ---------------------------------------------------------------------------------------

    private IEnumerator ProgressRoutine()
    {
        configPercent = Engine.Current.RandomRange(0.3f, 0.5f);
        StartRoutine(Guarded(AssemblyRoutine()));
        yield return m_wait;

        SetLoadTip(LoadTip);
        lastPercent = configPercent + (1 - configPercent) * 0.5f;
        displayProgress = configPercent;

        // Phase A: another scene is loading.
        while (Loading())
        {
            while (displayProgress < lastPercent) yield return Climb();
            if (!Loading()) break;
            yield return m_wait;
        }

        lastPercent = 0.99f;
        CoreEntry.gSceneMgr?.PreloadScene(LoginScene);

        // Phase B: the login scene is loading.
        while (Loading())
        {
            while (displayProgress < lastPercent) yield return Climb();
            if (!Loading()) break;
            yield return m_wait;
        }

        // The last step waits for the game logic: entering the login scene without it would leave a dead screen.
        while (!AssemblyDone) yield return m_wait;
        if (FailureReason is null && CoreEntry.gSceneMgr is { LastPreloadFailed: true })
        {
            // A read that failed may pass on a later launch (a file held by a scanner): the publication gets a second try.
            Fail($"the login scene's bundle \"{LoginScene}\" could not be loaded", lasting: false);
            SetLoadTip(SceneFailTip);
            yield break;
        }
        if (FailureReason is not null)
        {
            SetLoadTip(FailTip);
            yield break;
        }
        InitEnd();
        SetProgress(1);
    }

    private static bool Loading() => CoreEntry.gSceneMgr is { SceneLoading: true };

    private WaitEndOfFrame Climb()
    {
        displayProgress += 0.01f;
        SetProgress(Math.Min(displayProgress, 0.99f));
        return m_wait;
    }

    // ---- assembly routine ---------------------------------------------------------------------------------------

    private IEnumerator AssemblyRoutine()
    {
        if (AppConst.UseHybrid)
        {
            foreach (var name in AOTMetaAssemblyNames)
            {
                m_imageName = name;
                var key = "Dll/" + name + ".bytes";
                yield return Read(key);
                var bytes = Result(key);
                if (bytes is null) yield break;
                // The result code is only logged: whether the game logic can run is found when it is loaded and started.
                var code = HotUpdateRuntime.LoadMetadataForAOTAssembly(CommonTools.DeEncrypthFile(bytes), m_mode);
                Util.Log(string.Format("LoadMetadataForAOTAssembly:{0}. mode:{1} ret:{2}", name, m_mode, code));
            }

            m_imageName = LogicKey;
            yield return Read(LogicKey);
            var logic = Result(LogicKey);
            if (logic is null) yield break;
            var expected = ExpectedChecksum(LogicKey, m_read!.Address);
            if (expected is null) yield break;
            // The run time loads the bytes only if they are the very file the verified manifest names.
            var hot = Engine.Current.HotUpdate;
            var previous = hot.AssemblyCheck;
            hot.AssemblyCheck = b => string.Equals(Md5Hex(CommonTools.DeEncrypthFile(b)), expected, StringComparison.OrdinalIgnoreCase);
            System.Reflection.Assembly? loaded;
            try { loaded = HotUpdateRuntime.LoadAssembly(CommonTools.DeEncrypthFile(logic)); }
            finally { hot.AssemblyCheck = previous; }
            if (loaded is null)
            {
                Fail($"the game-logic assembly \"{LogicKey}\" was refused by the hot-update run time");
                yield break;
            }
        }

        var template = CoreEntry.gResLoader.Load(UICtrlPath);
        if (!IsAlive(template))
        {
            Fail($"the template \"{UICtrlPath}\" that starts the game logic could not be loaded");
            yield break;
        }
        var go = Instantiate(template!);
        go.Name = "UICtrl";
        KeepAcrossScenes(go);
        // The game logic's entry: its behaviours' Awake and OnEnable ran inside Instantiate, their Start runs next frame.
        if (EntryFault(go) is null) yield return null;
        if (EntryFault(go) is { } fault)
        {
            Destroy(go);
            Fail($"the game logic's entry threw {fault.GetType().Name}: {fault.Message}");
            yield break;
        }
        AssemblyDone = true;
        CVersionManager.Instance?.OnLogicStarted();
        yield return new WaitRealSeconds(0.1f);
    }

    /// <summary>The first exception a behaviour of <paramref name="root"/>'s tree threw from one of its callbacks.</summary>
    private static Exception? EntryFault(SceneObject root)
    {
        if (!IsAlive(root)) return null;
        foreach (var b in root.GetComponentsInChildren<Behaviour>(true))
            if (b.CallbackFault is { } e) return e;
        return null;
    }

    /// <summary>
    /// Runs the assembly routine so that a step that throws ends it as a failure: otherwise the bar would wait at 99
    /// percent for ever, with no tip.
    /// </summary>
    private IEnumerator Guarded(IEnumerator routine)
    {
        while (true)
        {
            object? current;
            try
            {
                if (!routine.MoveNext()) yield break;
                current = routine.Current;
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
                if (!AssemblyDone) Fail($"starting it threw {e.GetType().Name}: {e.Message}");
                yield break;
            }
            yield return current;
        }
    }

    /// <summary>Starts reading a file by logical name: the data folder's copy first, else the package's.</summary>
    private WebReadOperation Read(string key)
    {
        var stored = StoredName(key);
        var local = Util.DataPath + AppConst.MainName + "/" + stored;
        var address = File.Exists(local) ? "file://" + local : Util.AppContentPath() + AppConst.MainName + "/" + stored;
        m_read = WebReader.Get(address);
        return m_read;
    }

    private static string StoredName(string key)
    {
        var fileDic = CVersionManager.Instance?.fileDic;
        if (fileDic is not null && fileDic.TryGetValue(key, out var record) && ResManifest.StoredName(record) is { } stored && StoredNameRule.IsSafe(stored))
            return stored;
        return key;
    }

    private byte[]? Result(string key)
    {
        var op = m_read!;
        if (op.Error is null && op.Bytes is { } bytes) return bytes;
        Fail($"\"{key}\" could not be read from {op.Address}: {op.Error ?? "no data"}");
        return null;
    }

    /// <summary>
    /// The checksum the game-logic bytes must have: that of their record in the verified manifest. Without a record
    /// only the copy installed with the package is run; a data-folder copy that no record vouches for is refused.
    /// </summary>
    private string? ExpectedChecksum(string key, string address)
    {
        var fileDic = CVersionManager.Instance?.fileDic;
        if (fileDic is not null && fileDic.TryGetValue(key, out var record) && record.Length > ResManifest.ChecksumField)
            return record[ResManifest.ChecksumField];
        if (!address.StartsWith("file://", StringComparison.Ordinal))
            return Md5Hex(m_read!.Bytes!); // the copy installed with the package vouches for itself
        Fail($"\"{key}\" in the data folder has no manifest record to check it against");
        return null;
    }

    private static string Md5Hex(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    private void Fail(string reason, bool lasting = true)
    {
        if (FailureReason is not null) return;
        FailureReason = reason;
        AssemblyDone = true;
        Util.LogError("The game logic cannot be started: " + reason + ".");
        // A pending update is taken back and the launch starts again on the last-known-good set.
        if (CVersionManager.Instance?.TryRollBack(reason, lasting) == true) return;
        OnLaunchFailed?.Invoke(reason);
    }

    /// <summary>Drops the failure listeners (tests).</summary>
    internal static void ResetStatics() => OnLaunchFailed = null;
}
