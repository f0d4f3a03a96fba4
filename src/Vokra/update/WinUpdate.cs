using System.Collections;
using Orvel;

namespace VOKRA;

/// <summary>
/// The full-screen update window, from the first frame of a launch until the login scene replaces it. Three faces,
/// each a child of the template: the splash ("Splash", one frame), the update face ("UpdateUI": resource update
/// progress, byte counter, tip line, modal tip box) and the initialisation face ("InitUI": launch progress and tip).
/// It shows the update controller's progress records and the launch sequence's progress, and enters the login scene
/// through its two-step login latch.
/// </summary>
public partial class WinUpdate : Behaviour
{
    /// <summary>The window's object template.</summary>
    public const string PanelPath = "UI/Prefabs/VersionUpdate/VersionUpdatePanel";

    /// <summary>The login scene that the latch enters.</summary>
    public const string LoginScenePath = "Scene/allMap/ui/LoginUI";

    /// <summary>The live window, or none.</summary>
    public static WinUpdate? _instance;

    /// <summary>Raised once, when the splash ends.</summary>
    public static event Action? OnSplashOver;

    /// <summary>True once the window has entered the login scene.</summary>
    public static bool isCanOpen;

    private SceneObject? _splashUI;
    private RawImage? _splashImg;
    private SceneObject? _initUI;
    private SceneObject? _updateUI;
    private RawImage? _companyImg;
    private Image? _proBar;
    private Image? _proPross;
    private Text? _updatePro;
    private Text? _txtTip;
    private Text? _versionText1;
    private Text? _version;
    private Text? _version1;
    private SceneObject? _tipPanle;
    private Text? _texDesc;
    private Button? _okBtn;
    private Button? _cancleBtn;
    private Button? _sureBtn;
    private RawImage? _imageBg;
    private Text? _tip;
    private Transform? _login;
    private Transform? _wutai;

    /// <summary>Bound only if the template has "InitUI/Icon".</summary>
    public SceneObject? Icon;

    /// <summary>Launch progress fill ("InitUI/Slot/Pro").</summary>
    public Image? Progress;

    /// <summary>Never bound by the window.</summary>
    public SceneObject? Loading;

    /// <summary>Address that the confirm buttons open; "" means quit.</summary>
    public string apkUrl = "";

    /// <summary>First half of the login latch: true once armed.</summary>
    public bool isFish;

    /// <summary>Numbers for the template; the window does not read them.</summary>
    public float ProgresXStart;
    public float ProgresXEnd = 652.68f;

    /// <summary>The controller whose events the window is subscribed to.</summary>
    private CVersionManager? m_ctrl;

    /// <summary>Label of the confirm button while the box offers the installed resources.</summary>
    public const string StartButtonText = "进入游戏 Start";

    /// <summary>Label of the cancel button while the box offers the installed resources.</summary>
    public const string RetryButtonText = "重试 Retry";

    private Text? _okLabel;
    private Text? _cancelLabel;
    private string m_okLabelText = "";
    private string m_cancelLabelText = "";

    /// <summary>What the two buttons do while the box offers the installed resources; null otherwise.</summary>
    private (Action Start, Action Retry)? m_offline;

    // ---- creation ------------------------------------------------------------------------------------------

    /// <summary>
    /// Creates the window from its template (kept across scenes) and binds it. Without the template the launch
    /// cannot go on (nothing would ever end the splash), so it ends with an error line.
    /// </summary>
    public static void ShowUI()
    {
        if (IsAlive(_instance)) return;
        var template = CoreEntry.gResLoader.Load(PanelPath);
        if (!IsAlive(template))
        {
            Util.LogError($"The update window template \"{PanelPath}\" could not be loaded; the launch stops.");
            Platform.Quit();
            return;
        }
        var go = Instantiate(template!);
        go.SetActive(true);
        KeepAcrossScenes(go);
        var win = go.GetComponent<WinUpdate>();
        if (win is null)
        {
            Util.LogWarning($"The update window template \"{PanelPath}\" has no WinUpdate behaviour; one is added.");
            win = go.AddComponent<WinUpdate>();
        }
        _instance = win;
        win.onInit();
    }

    /// <summary>Binds the template, sets the start state, starts the splash and subscribes to the controller.</summary>
    public void onInit()
    {
        Bind();
        SetActive(_splashUI, true);
        SetActive(_initUI, false);
        SetActive(_updateUI, false);
        SetActive(_proBar, false);
        SetText(_updatePro, "");
        SetText(_txtTip, "");
        SetActive(Child("UpdateUI/Text"), false);
        SetText(_versionText1, "资源版本");
        SetActive(_versionText1, false);
        SetText(_version, "");
        SetActive(_version, false);
        SetText(_version1, "");
        SetActive(_version1, false);
        SetActive(_tipPanle, false);
        _okBtn?.OnClick.AddListener(OnOkBtnClick);
        _sureBtn?.OnClick.AddListener(OnOkBtnClick);
        _cancleBtn?.OnClick.AddListener(OnCancleBtnClick);

        StartRoutine(SplashRoutine());

        if (m_ctrl is null && CVersionManager.Instance is { } ctrl)
        {
            ctrl.OnVersionProgressEvent += OnUpdateResEvent;
            ctrl.OnVersionErrorEvent += OnVersionErrorEvent;
            m_ctrl = ctrl;
        }
    }

    private void Bind()
    {
        var missing = new List<string>();
        T? Need<T>(string path) where T : Component
        {
            var found = Child(path)?.GetComponent<T>();
            if (found is null) missing.Add(path);
            return found;
        }
        SceneObject? NeedObject(string path)
        {
            var found = Child(path);
            if (found is null) missing.Add(path);
            return found;
        }

        _splashUI = NeedObject("Splash");
        _splashImg = Need<RawImage>("Splash/companyImg");
        _initUI = NeedObject("InitUI");
        _updateUI = NeedObject("UpdateUI");
        _companyImg = Need<RawImage>("UpdateUI/companyImg (1)");
        _proBar = Need<Image>("UpdateUI/Slot");
        _proPross = Need<Image>("UpdateUI/Slot/Pro");
        _updatePro = Need<Text>("UpdateUI/Slot/updatePro");
        _txtTip = Need<Text>("UpdateUI/Tip");
        NeedObject("UpdateUI/Text");
        _versionText1 = Need<Text>("InitUI/Text");
        _version = Need<Text>("UpdateUI/Text/lab_version");
        _version1 = Need<Text>("InitUI/Text/lab_version");
        _tipPanle = NeedObject("UpdateUI/TipWindow");
        _texDesc = Need<Text>("UpdateUI/TipWindow/Frame/Desc");
        _okBtn = Need<Button>("UpdateUI/TipWindow/Frame/Ok");
        _cancleBtn = Need<Button>("UpdateUI/TipWindow/Frame/Cancel");
        _sureBtn = Need<Button>("UpdateUI/TipWindow/Frame/Sure");
        _okLabel = _okBtn?.Transform.Find("Text")?.SceneObject.GetComponent<Text>();
        _cancelLabel = _cancleBtn?.Transform.Find("Text")?.SceneObject.GetComponent<Text>();
        m_okLabelText = _okLabel?.Value ?? "";
        m_cancelLabelText = _cancelLabel?.Value ?? "";
        Icon = Child("InitUI/Icon");
        _imageBg = Child("InitUI/companyImg (1)")?.GetComponent<RawImage>();
        Progress = Need<Image>("InitUI/Slot/Pro");
        _tip = Need<Text>("InitUI/Tip");
        _login = NeedObject("InitUI/logo_2023")?.Transform;
        _wutai = NeedObject("InitUI/wutai")?.Transform;

        // A template that lacks a part still runs: the missing parts are simply not shown.
        if (missing.Count > 0)
            Util.LogError($"The update window template \"{PanelPath}\" lacks {string.Join(", ", missing.Select(p => "\"" + p + "\""))}.");
    }

    private SceneObject? Child(string path) => Transform.Find(path)?.SceneObject;

    private IEnumerator SplashRoutine()
    {
        yield return new WaitEndOfFrame();
        SetActive(_splashUI, false);
        FillVersionLabels();
        SetActive(_updateUI, true);
        OnSplashOver?.Invoke();
    }

    /// <summary>"{application version}.{local resource version}"; the resource version is known once the version check has read it.</summary>
    private void FillVersionLabels()
    {
        var res = CVersionManager.Instance is { } ctrl ? ctrl.GetLocalResVersion() : ResVersionFile.Read(Util.DataPath);
        var label = $"{Platform.Version}.{res}";
        SetText(_version, label);
        SetText(_version1, label);
    }

    // ---- faces ---------------------------------------------------------------------------------------------

    /// <summary>Switches to the initialisation face and arms the login latch.</summary>
    public void ShowInit()
    {
        SetActive(_initUI, true);
        SetActive(_updateUI, false);
        FillVersionLabels();
        SetActive(_version1, true);
        SetActive(_versionText1, true);
        checkAniEnd();
    }

    /// <summary>
    /// The login latch: the first call arms it, every later call enters the login scene. In a launch the first call
    /// comes from <see cref="ShowInit"/> and the second from the launch sequence's 100 percent.
    /// </summary>
    public void checkAniEnd()
    {
        if (isFish)
        {
            isCanOpen = true;
            LogMgr.LogError_Importance(string.Format("WinUpdate.isCanOpen1 ：{0}", true));
            EnterLoginScene();
        }
        isFish = true;
    }

    /// <summary>Enters the login scene through the map manager (map type, its event, then the scene).</summary>
    private static void EnterLoginScene()
    {
        if (LoadModule.Instance is null) Util.LogError($"The login scene \"{LoginScenePath}\" cannot be entered: the load module is not running.");
        else MapMgr.Instance.EnterLoginScene();
    }

    /// <summary>Closes the window: hides it, destroys it and forgets it.</summary>
    public void CloseView() => StartRoutine(CloseRoutine());

    private IEnumerator CloseRoutine()
    {
        SceneObject.SetActive(false);
        Destroy(SceneObject);
        if (ReferenceEquals(_instance, this)) _instance = null;
        yield break;
    }

    /// <summary>Subscribed to the controller's error event; does nothing.</summary>
    public void OnVersionErrorEvent() { }

    // ---- tip box -------------------------------------------------------------------------------------------

    /// <summary>Shows the modal tip box with one confirm button (Sure), or with Ok and Cancel.</summary>
    private void ShowTipBox(string message, bool singleButton)
    {
        m_offline = null;
        SetText(_okLabel, m_okLabelText);
        SetText(_cancelLabel, m_cancelLabelText);
        SetActive(_okBtn, !singleButton);
        SetActive(_cancleBtn, !singleButton);
        SetActive(_sureBtn, singleButton);
        SetActive(_tipPanle, true);
        SetText(_texDesc, message);
    }

    /// <summary>
    /// Offers to start on the installed resources while the update keeps retrying: the box with two buttons,
    /// <see cref="StartButtonText"/> (Ok, runs <paramref name="start"/>) and <see cref="RetryButtonText"/> (Cancel, runs
    /// <paramref name="retry"/>); either closes the box. Called by the update controller when its fail tip shows.
    /// </summary>
    public void ShowOfflineStart(string message, Action start, Action retry)
    {
        ShowTipBox(message, singleButton: false);
        SetText(_okLabel, StartButtonText);
        SetText(_cancelLabel, RetryButtonText);
        m_offline = (start, retry);
    }

    /// <summary>Closes the box of <see cref="ShowOfflineStart"/> (the update got going again); any other box stays.</summary>
    public void HideOfflineStart()
    {
        if (m_offline is null) return;
        m_offline = null;
        SetActive(_tipPanle, false);
    }

    /// <summary>True while the tip box offers to start on the installed resources.</summary>
    public bool OfflineStartShown => m_offline is not null && IsAlive(_tipPanle) && _tipPanle!.ActiveSelf;

    /// <summary>Confirm: starts on the installed resources when the box offers them; otherwise quits without an address, or opens the address with the system.</summary>
    public void OnOkBtnClick()
    {
        if (m_offline is { } offer)
        {
            HideOfflineStart();
            offer.Start();
            return;
        }
        if (string.IsNullOrEmpty(apkUrl))
        {
            Platform.Quit();
            return;
        }
        Util.Log("apk更新地址： " + apkUrl);
        Platform.OpenUrl(apkUrl);
    }

    /// <summary>Cancel: retries at once when the box offers the installed resources; otherwise quits the application.</summary>
    public void OnCancleBtnClick()
    {
        if (m_offline is { } offer)
        {
            HideOfflineStart();
            offer.Retry();
            return;
        }
        Platform.Quit();
    }

    // ---- destruction ---------------------------------------------------------------------------------------

    protected override void OnDestroy()
    {
        if (_splashImg is not null) _splashImg.Texture = null;
        if (_companyImg is not null) _companyImg.Texture = null;
        if (_imageBg is not null) _imageBg.Texture = null;
        if (IsAlive(m_ctrl))
        {
            m_ctrl!.OnVersionProgressEvent -= OnUpdateResEvent;
            m_ctrl.OnVersionErrorEvent -= OnVersionErrorEvent;
        }
        m_ctrl = null;
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    /// <summary>Forgets the window, the splash listeners and the latch result (test fixture reset).</summary>
    internal static void ResetStatics()
    {
        _instance = null;
        OnSplashOver = null;
        isCanOpen = false;
    }

    // ---- small helpers -------------------------------------------------------------------------------------

    private static void SetActive(SceneObject? go, bool active)
    {
        if (IsAlive(go)) go!.SetActive(active);
    }

    private static void SetActive(Component? c, bool active)
    {
        if (IsAlive(c)) c!.SceneObject.SetActive(active);
    }

    private static void SetText(Text? text, string value)
    {
        if (IsAlive(text)) text!.Value = value;
    }
}
