using System.Collections;
using System.Numerics;
using Orvel;

namespace VOKRA;

/// <summary>
/// Owns every panel: the two UI roots, the registry of configurations, the loaded panels on three sorted canvas
/// layers, the current panel with its "back" stack of names, and the dialogs shown above it.
/// The memory policy (which hidden panels are destroyed) lives in PanelManager.Memory.cs.
/// </summary>
public partial class PanelManager : Behaviour
{
    public const string UIMainName = "UIMain";
    public const string WaitDialogName = "UIWaitDialog";
    public const string LoadingWindowName = "PanelLoadingWindow";
    public const string TopBarName = "CommonTopBar";

    /// <summary>Names of the direct children of the 2D root that hold the layers 0, 1 and 2.</summary>
    private static readonly string[] s_layerRoots = ["BackgroundUI", "PopUI", "TopUI"];

    public string uUIRootPath = "UI/Prefabs/root/FirstRes/uUIRoot";
    private readonly string root3DPrefabPath = "UI/Prefabs/root/FirstRes/UIRoot3D";

    protected internal readonly Dictionary<string, MainPanelUICfg> mPrefabMap = new(StringComparer.Ordinal);
    protected internal readonly List<MainPanelUICfg> mPreloadList = new();
    protected internal readonly Dictionary<string, int> m_showTimesMap = new(StringComparer.Ordinal);

    /// <summary>Loaded panels in loading order; a panel is loaded exactly while it is in this map.</summary>
    public readonly OrderedDictionary<string, PanelBase> panelDic = new(StringComparer.Ordinal);

    /// <summary>Dialogs shown since the last change of the current panel, in show order (repeats allowed).</summary>
    protected internal readonly List<PanelBase> mShowDlgList = new();

    private Camera? m_uiCamera;
    private string? m_curPanelName;
    private bool m_rootMissingLogged;

    public SceneObject? uUIRootObj;
    public int layerHide;

    public static int MaxCacheNumber = 4;

    internal static void ResetStatics() => MaxCacheNumber = 4;
    public static readonly int MaxSortOrder = 1000;

    public static int GetLayerSortOrder(int layer) => layer * 200;

    public Camera? uiCamera => m_uiCamera;
    public SceneObject? UIRoot3d { get; set; }
    public Stack<string> PanelNameStack { get; private set; } = new();

    /// <summary>The current panel's name: null before the first panel, empty after HideAllPanel or Release.
    /// Setting a new non-empty name that is not stacked pushes it and runs the dialog clean-up.</summary>
    public string? CurPanelName
    {
        get => m_curPanelName;
        set
        {
            if (m_curPanelName == value) return;
            m_curPanelName = value;
            if (string.IsNullOrEmpty(value) || PanelNameStack.Contains(value)) return;
            PanelNameStack.Push(value);
            CleanDialogs();
        }
    }

    protected override void Awake() => layerHide = Layers.NameToLayer("outui");

    // ---- set-up and registry ---------------------------------------------------------------------

    /// <summary>Creates the 3D UI root and then the 2D UI root; a missing 3D root template stops both.</summary>
    public virtual void Init()
    {
        var root3d = SceneObject.Find("UIRoot3D");
        if (root3d is null)
        {
            var template = CoreEntry.gResLoader.Load(root3DPrefabPath);
            if (template is null) return;
            root3d = Instantiate(template);
            root3d.Name = "UIRoot3D";
            root3d.Transform.Position = new Vector3(0, 1000, 0);
            KeepAcrossScenes(root3d);
        }
        UIRoot3d = root3d;
        if (IsAlive(uUIRootObj)) return;
        var rootTemplate = CoreEntry.gResLoader.Load(uUIRootPath);
        if (rootTemplate is null) return;
        var root = Instantiate(rootTemplate);
        root.Transform.SetParent(null, true);
        root.SetActive(true);
        KeepAcrossScenes(root);
        uUIRootObj = root;
    }

    /// <summary>Registers the configuration under the name; the first registration of a name wins.</summary>
    public void RegPanel(MainPanelUICfg mpCfg, string panelName)
    {
        if (mpCfg is not null && panelName is not null) mPrefabMap.TryAdd(panelName, mpCfg);
    }

    /// <summary>Instantiates the panel's template, places it on its layer and registers it as loaded (hidden).</summary>
    public void LoadPanel(MainPanelUICfg mpUI, string panelName)
    {
        if (mpUI is null || panelName is null) return;
        var template = CoreEntry.gResLoader.Load(mpUI.prefabPath);
        if (template is null)
        {
            LogMgr.OrvelError("没有找到 界面路径:" + mpUI.prefabPath);
            return;
        }
        var go = Instantiate(template);
        if (go.ActiveSelf) LogMgr.LogError("保存该UI预设体时，名字左侧不能勾选保存！ name:{0}", panelName);
        var panel = go.GetComponent<PanelBase>();
        var canvas = go.GetComponent<Canvas>();
        if (panel is null || canvas is null)
        {
            LogMgr.OrvelError("界面预设体根节点缺少PanelBase或Canvas, 已丢弃: " + mpUI.prefabPath);
            Destroy(go);
            return;
        }
        panel.Canvas = canvas;
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = m_uiCamera;
        panel.mCfg = mpUI;
        panel.m_manager = this;
        if ((uint)mpUI.enumLayerType < (uint)s_layerRoots.Length)
        {
            var layerRoot = RootOrLog()?.Transform.Find(s_layerRoots[mpUI.enumLayerType]);
            if (layerRoot is not null) go.Transform.SetParent(layerRoot, true);
        }
        var worldScale = go.Transform.LossyScale;
        go.Transform.LocalPosition = Vector3.Zero;
        if (go.Transform is RectTransform rt) rt.SizeDelta = Vector2.Zero;
        go.Transform.LocalScale = worldScale;
        panel.DefaultSortOrder = mpUI.enumLayerType * 200;
        panel.Layer = mpUI.enumLayerType + 1;
        panel.SortOrder = panel.DefaultSortOrder + mpUI.subTypeLayer;
        panel.PanelName = panelName;
        go.Name = panelName;
        panelDic[panelName] = panel;
        go.SetActive(false);
    }

    /// <summary>The 2D root, or null with one log line for the manager's life when it was never created.</summary>
    private SceneObject? RootOrLog()
    {
        if (IsAlive(uUIRootObj)) return uUIRootObj;
        if (!m_rootMissingLogged)
        {
            m_rootMissingLogged = true;
            LogMgr.OrvelError("UI根节点未创建 (" + uUIRootPath + "): 界面不挂到层级节点上, 也没有UI相机");
        }
        return null;
    }

    public bool HasPanel(string? name) => name is not null && mPrefabMap.ContainsKey(name);

    public MainPanelUICfg? GetPanelConfig(string? name) => name is null ? null : mPrefabMap.GetValueOrDefault(name);

    public bool isLoadedPanel(string? name) => GetLoadedPanel(name) is not null;

    /// <summary>The loaded panel or null, never loading. An entry whose object was destroyed elsewhere is dropped.</summary>
    public PanelBase? GetLoadedPanel(string? name)
    {
        if (string.IsNullOrEmpty(name) || !panelDic.TryGetValue(name, out var panel)) return null;
        if (IsAlive(panel) && IsAlive(panel.SceneObject)) return panel;
        panelDic.Remove(name);
        return null;
    }

    /// <summary>The loaded panel, loading it first when registered; null when unregistered or failing to load.</summary>
    public PanelBase? GetPanel(string? name)
    {
        var panel = GetLoadedPanel(name);
        if (panel is not null) return panel;
        if (string.IsNullOrEmpty(name) || !mPrefabMap.TryGetValue(name, out var cfg)) return null;
        LoadPanel(cfg, name);
        return GetLoadedPanel(name);
    }

    public bool IsShow(string? name) => GetLoadedPanel(name) is { IsShown: true };

    // ---- panels ----------------------------------------------------------------------------------

    /// <summary>Makes the panel current and shows it; <paramref name="finishCallBack"/> runs after the show.</summary>
    public void ShowPanel(string panelName, object? param = null, bool hasEffect = false, Action? finishCallBack = null) =>
        ShowPanelCore(panelName, param, finishCallBack);

    /// <summary>ShowPanel; false when it stopped without (and will never call) <paramref name="finish"/>.</summary>
    internal bool ShowPanelCore(string panelName, object? param, Action? finish)
    {
        if (!IsAlive(m_uiCamera)) m_uiCamera = RootOrLog()?.GetComponentInChildren<Camera>(true);
        panelName ??= "";
        m_showTimesMap[panelName] = m_showTimesMap.GetValueOrDefault(panelName) + 1;
        CoreEntry.gTimeMgr.TimeScale = 1;
        if (!mPrefabMap.ContainsKey(panelName))
        {
            LogMgr.OrvelLog("111has not pannel:" + panelName);
            return false;
        }
        if (panelName == m_curPanelName) return false;
        if (!string.IsNullOrEmpty(m_curPanelName))
        {
            var oldName = m_curPanelName;
            CurPanelName = panelName;
            if (isLoadedPanel(panelName))
            {
                // The whole switch fits in this call: no routine needed.
                LogSwitch(panelName, "  start  ");
                SwitchPanels(panelName, oldName, param, finish);
            }
            else StartRoutine(delayHide(panelName, oldName, param, finish));
            return true;
        }
        CurPanelName = panelName;
        var panel = GetPanel(panelName);
        if (panel is null) return false;
        panel.param = param;
        panel.Show();
        finish?.Invoke();
        return true;
    }

    /// <summary>The switch from the old panel to a new one that is not loaded yet: load it a moment later.</summary>
    private IEnumerator delayHide(string newName, string oldName, object? param, Action? finish)
    {
        LogSwitch(newName, "  start  ");
        if (!isLoadedPanel(newName)) yield return new WaitSeconds(0.001f);
        SwitchPanels(newName, oldName, param, finish);
        yield return null;
    }

    private void SwitchPanels(string newName, string oldName, object? param, Action? finish)
    {
        var panel = GetPanel(newName);
        if (GetLoadedPanel(oldName) is not null) HidePanel(oldName);
        if (panel is not null && IsAlive(panel))
        {
            panel.param = param;
            panel.Show();
        }
        LogSwitch(newName, "  end  ");
        finish?.Invoke();
    }

    private static void LogSwitch(string name, string phase)
    {
        if (LogMgr.isDebug) LogMgr.DebugLog("------------------" + name + phase + "--------------");
    }

    /// <summary>Hides the panel (loading it first when registered) and runs the count check; the current name and
    /// the stack are unchanged.</summary>
    public void HidePanel(string panelName)
    {
        GetPanel(panelName)?.Hide();
        CheckMaxCache();
    }

    /// <summary>Hides every loaded panel off the top layer and empties the current name.</summary>
    public void HideAllPanel(bool disable = false)
    {
        // From a copy of its own: a close listener may load panels or switch them (which walks the dialogs).
        foreach (var panel in panelDic.Values.ToArray())
            if (IsAlive(panel) && panel.Layer != 3) panel.Hide();
        m_curPanelName = "";
        CheckMaxCache();
    }

    /// <summary>Returns to the previous panel of the stack; true when it switched.</summary>
    public bool ReturnPrePanel(bool hasEffect = false)
    {
        var stack = PanelNameStack;
        if (stack.Count == 0) return false;
        var name = stack.Pop();
        if (stack.Count == 0) return false;
        while (!string.IsNullOrEmpty(m_curPanelName) && stack.Count > 0)
        {
            if (name is WaitDialogName or LoadingWindowName or UIMainName || name == m_curPanelName) name = stack.Pop();
            else break;
        }
        if (name is WaitDialogName or LoadingWindowName || name == m_curPanelName) return false;
        var previous = m_curPanelName;
        CurPanelName = name;
        CleanDialogs();
        GetPanel(previous)?.Hide();
        GetPanel(name)?.Show();
        return true;
    }

    public PanelBase? getCurPanelObj() => GetPanel(m_curPanelName);

    /// <summary>The second name from the top of the stack; empty when fewer than two are stacked.</summary>
    public string GetPrePanelName()
    {
        if (PanelNameStack.Count < 2) return "";
        using var e = PanelNameStack.GetEnumerator();
        e.MoveNext();
        e.MoveNext();
        return e.Current;
    }

    public void SetUIVisible(bool v)
    {
        if (IsAlive(m_uiCamera)) m_uiCamera!.Enabled = v;
    }

    /// <summary>The UI's logical screen size for a canvas (the render resolution seen through its scaler).</summary>
    public static Vector2 GetUIScreenSize(Canvas cas) => ScreenMatchSize.GetUIScreenSize(cas);

    // ---- dialogs ---------------------------------------------------------------------------------

    /// <summary>Shows the panel as a dialog above the current panel and lists it; null when unregistered.</summary>
    public PanelBase? ShowDialog(string panelName, bool hasEffect = false, object? param = null, int depth = 0)
    {
        if (!HasPanel(panelName))
        {
            LogMgr.OrvelLog("222has not pannel:" + panelName);
            return null;
        }
        m_showTimesMap[panelName] = m_showTimesMap.GetValueOrDefault(panelName) + 1;
        var panel = GetPanel(panelName);
        if (panel is null) return null;
        panel.param = param;
        mShowDlgList.Add(panel);
        // A dialog put away by HideAllDialog is still marked shown: bring its object back.
        if (panel.IsShown && !panel.SceneObject.ActiveSelf) panel.SceneObject.SetActive(true);
        panel.Show();
        return panel;
    }

    /// <summary>Hides a loaded dialog, removes one occurrence from the list and runs the count check.</summary>
    public void HideDialog(string panelName, bool hasEffect = false)
    {
        var panel = GetLoadedPanel(panelName);
        if (panel is null)
        {
            LogMgr.OrvelLog("333has not pannel:" + panelName);
            return;
        }
        if (!HasPanel(panelName))
        {
            LogMgr.OrvelLog("444has not pannel:" + panelName);
            return;
        }
        mShowDlgList.Remove(panel);
        panel.Hide();
        CheckMaxCache();
    }

    /// <summary>Deactivates every listed dialog but "CommonTopBar" without hiding it (no close event).</summary>
    public void HideAllDialog()
    {
        // From a copy: a disable hook may show a dialog, which lists it.
        foreach (var dialog in mShowDlgList.ToArray())
        {
            if (!IsLiveObject(dialog)) continue;
            var go = dialog.SceneObject;
            if (go.ActiveSelf && go.Name != TopBarName) go.SetActive(false);
        }
        CheckMaxCache();
    }

    public bool HasDialog()
    {
        foreach (var dialog in mShowDlgList)
            if (IsLiveObject(dialog) && dialog.SceneObject.ActiveSelf && dialog.SceneObject.Name != TopBarName) return true;
        return false;
    }

    /// <summary>The last listed live dialog whose object has the name, or null.</summary>
    public PanelBase? GetDialog(string name)
    {
        for (int i = mShowDlgList.Count - 1; i >= 0; i--)
        {
            var dialog = mShowDlgList[i];
            if (IsLiveObject(dialog) && dialog.SceneObject.Name == name) return dialog;
        }
        return null;
    }

    /// <summary>On a change of the current panel: hide listed dialogs off the top layer, then empty the list.</summary>
    private void CleanDialogs()
    {
        if (mShowDlgList.Count == 0) return;
        var dialogs = mShowDlgList.ToArray();
        mShowDlgList.Clear();
        foreach (var dialog in dialogs)
            if (IsLiveObject(dialog) && dialog.Layer != 3) dialog.Hide();
    }

    private static bool IsLiveObject(PanelBase? panel) => IsAlive(panel) && IsAlive(panel!.SceneObject);
}
