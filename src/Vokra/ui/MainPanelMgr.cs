using Orvel;

namespace VOKRA;

/// <summary>
/// The panel manager the game uses, on the core root: installs the configurations, opens and closes screens by
/// name according to their kind (1 panel, 2 dialog), opens screens whose template is fetched first behind the wait
/// screen, answers which screen is on top, records the first panel, and caches textures read straight from UI
/// bundle files (MainPanelMgr.Textures.cs).
/// </summary>
public partial class MainPanelMgr : PanelManager
{
    private static MainPanelMgr? m_instance;
    private static string? m_firstPanel;

    public bool bInsertStatus;

    /// <summary>The hub's instance (created on the core root when there is none).</summary>
    public static MainPanelMgr Instance
    {
        get
        {
            m_instance = CoreEntry.gMainPanelMgr;
            return m_instance;
        }
    }

    /// <summary>The recorded name of the first panel (see <see cref="gotoPanel"/>).</summary>
    public static string? FirstPanel => m_firstPanel;

    /// <summary>A second instance removes only itself (the core root carries every other manager).</summary>
    protected override void Awake()
    {
        if (IsAlive(m_instance) && !ReferenceEquals(m_instance, this))
        {
            Destroy(this);
            return;
        }
        m_instance = this;
        layerHide = Layers.NameToLayer("outui");
    }

    protected override void OnApplicationQuit() => m_instance = null;

    protected override void OnDestroy()
    {
        if (!ReferenceEquals(m_instance, this)) return;
        LogMgr.OrvelLog("[SingletonBehaviour] destory singleton. type=" + nameof(MainPanelMgr));
        m_instance = null;
    }

    public override void Init() => base.Init();

    // ---- configuration ---------------------------------------------------------------------------

    /// <summary>Registers the list (only while nothing is registered; names shorter than 3 are skipped) and loads
    /// every preload entry not loaded yet. A second call registers nothing but retries the preloads.</summary>
    public void initCfg(List<MainPanelUICfg> list)
    {
        if (list is null) LogMgr.OrvelError("initCfg: 没有界面配置列表");
        else if (mPrefabMap.Count == 0)
        {
            foreach (var cfg in list)
            {
                if (cfg is null) continue;
                if (cfg.panelName is { Length: >= 3 }) RegPanel(cfg, cfg.panelName);
                if (cfg.preload && cfg.panelName is not null) mPreloadList.Add(cfg);
            }
        }
        foreach (var cfg in mPreloadList)
            if (!isLoadedPanel(cfg.panelName)) LoadPanel(cfg, cfg.panelName);
    }

    // ---- opening and closing by name -------------------------------------------------------------

    /// <summary>A panel: shown as the current panel. A dialog: the current panel (unless "UIMain") closes first and
    /// the dialog is shown without a parameter. Null for unregistered names and other kinds.</summary>
    public PanelBase? Open(string name, object? param = null, bool hasEffect = false, Action? finishCallBack = null)
    {
        if (GetPanelConfig(name) is not { } cfg) return null;
        switch (cfg.type)
        {
            case 2:
                CloseCurPanel();
                return ShowDialog(name, false, null);
            case 1:
                ShowPanel(name, param, false, finishCallBack);
                return GetPanel(name);
            default:
                return null;
        }
    }

    /// <summary>Shows the wait screen, brings the template's bundle in asynchronously, then opens the screen.
    /// The wait screen always closes again and <paramref name="call"/> always gets the screen or null.</summary>
    public void OpenAsyn(string name, Action<PanelBase?>? call = null)
    {
        if (GetPanelConfig(name) is not { } cfg) return;
        var wait = OpenWaitScreen();
        var module = LoadModule.Instance;
        if (module is null || string.IsNullOrEmpty(cfg.prefabPath))
        {
            OpenLoaded(name, cfg.type, call, wait);
            return;
        }
        module.LoadPrefab(cfg.prefabPath, _ => OpenLoaded(name, cfg.type, call, wait));
    }

    /// <summary>
    /// Opens the wait screen on the main instance as <see cref="Open"/> does. A wait screen of kind 1 that is not
    /// loaded yet appears a frame later; the returned handle closes it only once it has appeared, so a screen that
    /// opens faster than the wait screen does not leave it up behind it.
    /// </summary>
    private WaitScreen OpenWaitScreen()
    {
        var main = Instance;
        var wait = new WaitScreen(main);
        if (main.GetPanelConfig(WaitDialogName) is not { type: 1 })
        {
            main.Open(WaitDialogName, null, true, null);
            wait.Shown();
            return wait;
        }
        if (!main.ShowPanelCore(WaitDialogName, null, wait.Shown)) wait.Shown();
        main.GetPanel(WaitDialogName);
        return wait;
    }

    private sealed class WaitScreen(MainPanelMgr owner)
    {
        private bool m_shown;
        private bool m_closeRequested;

        public void Shown()
        {
            m_shown = true;
            if (m_closeRequested) Close();
        }

        public void Close()
        {
            m_closeRequested = true;
            if (m_shown && IsAlive(owner)) owner.Close(WaitDialogName);
        }
    }

    private void OpenLoaded(string name, int kind, Action<PanelBase?>? call, WaitScreen wait)
    {
        if (!IsAlive(this)) return;
        switch (kind)
        {
            case 2:
                var dialog = ShowDialog(name, false, null);
                call?.Invoke(dialog);
                wait.Close();
                break;
            case 1:
                void Finish()
                {
                    call?.Invoke(GetLoadedPanel(name));
                    wait.Close();
                }
                // Already current, or failed to load with no current panel: ShowPanel will not call back.
                if (!ShowPanelCore(name, null, Finish)) Finish();
                break;
            default:
                wait.Close();
                call?.Invoke(null);
                break;
        }
    }

    public void Close(string name)
    {
        if (GetPanelConfig(name) is not { } cfg) return;
        if (cfg.type == 2) HideDialog(name, false);
        else if (cfg.type == 1) HidePanel(name);
    }

    /// <summary>Closes the current panel unless there is none, it is "UIMain" or it is not registered.</summary>
    public void CloseCurPanel()
    {
        var cur = CurPanelName;
        LogMgr.DebugLog(cur ?? "");
        if (string.IsNullOrEmpty(cur) || cur == UIMainName || !HasPanel(cur)) return;
        Close(cur);
    }

    // ---- queries ---------------------------------------------------------------------------------

    /// <summary>The shown panel with the highest canvas sorting order among those that send open events (plus
    /// "CommonTopBar" when <paramref name="topbar"/>); on a tie the one loaded first.</summary>
    public PanelBase? GetTopUI(bool topbar)
    {
        PanelBase? top = null;
        foreach (var kv in panelDic)
        {
            var panel = kv.Value;
            if (!IsAlive(panel) || !panel.IsShown || panel.mCfg is null) continue;
            if (panel.mCfg.ignoreguide && !(topbar && kv.Key == TopBarName)) continue;
            if (top is null || SortingOf(panel) > SortingOf(top)) top = panel;
        }
        return top;
    }

    private static int SortingOf(PanelBase panel) => IsAlive(panel.Canvas) ? panel.Canvas!.SortingOrder : panel.SortOrder;

    public bool IsHaveFullView()
    {
        foreach (var kv in panelDic)
            if (IsAlive(kv.Value) && kv.Value.IsShown && kv.Value.mCfg is { fullview: true }) return true;
        return false;
    }

    /// <summary>Records the name of the first panel; nothing is opened by it.</summary>
    public static void gotoPanel(string panelName) => m_firstPanel = panelName;

    /// <summary>Forgets the instance, the first panel and the texture cache (tests).</summary>
    internal static new void ResetStatics()
    {
        m_instance = null;
        m_firstPanel = null;
        m_TextureSet.Clear();
    }
}
