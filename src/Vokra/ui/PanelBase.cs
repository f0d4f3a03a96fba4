using System.Collections;
using Orvel;

namespace VOKRA;

/// <summary>
/// The behaviour on the root of every screen template. Shows and hides the panel (engine layers "UI" / "outui",
/// pointer hit testing, active flag, the time stamp the memory policy reads, open/close events), carries the
/// panel's configuration row, a registry of named sub-objects and a connection time-out.
/// Panel classes override <see cref="OnShow"/>, <see cref="OnHide"/> and the engine hooks as <c>protected override</c>.
/// </summary>
public class PanelBase : Behaviour
{
    /// <summary>Seconds of game time before <see cref="ConnectTimeOut"/> follows a <see cref="ConnectStart"/>.</summary>
    public const float ConnectTimeOutSeconds = 10f;

    private static readonly int s_layerUi = Layers.NameToLayer("UI");
    private static readonly int s_layerOutUi = Layers.NameToLayer("outui");

    /// <summary>The argument of the latest show request.</summary>
    public object? param;

    /// <summary>The configuration row; set by the panel manager when it loads the panel.</summary>
    public MainPanelUICfg? mCfg;

    private int m_layer;
    private int m_sortOrder;
    private bool m_isShown;
    private readonly List<Routine> m_connectTimers = new();
    private int m_pendingOwnInvokes;

    /// <summary>The manager that loaded this panel; hosts the connection time-out so it runs while the panel is hidden.</summary>
    internal PanelManager? m_manager;

    protected readonly Dictionary<string, SceneObject> subObjects = new(StringComparer.Ordinal);
    protected Action? luaOnShow;
    protected Action? luaOnHide;
    protected Action? AniCallFun;

    public string PanelName { get; set; } = "";

    /// <summary>The canvas on the panel's root object; found by the manager at load.</summary>
    public Canvas? Canvas { get; set; }

    /// <summary>Layer number (<c>enumLayerType</c> + 1). Setting it also sets the canvas's plane distance to Layer x 200.</summary>
    public new int Layer
    {
        get => m_layer;
        set
        {
            m_layer = value;
            if (IsAlive(Canvas)) Canvas!.PlaneDistance = value * 200;
        }
    }

    /// <summary>Base sort order of the panel's layer.</summary>
    public int DefaultSortOrder { get; set; }

    /// <summary>The panel's sort order. Setting it turns on the canvas's own sorting with that order.</summary>
    public int SortOrder
    {
        get => m_sortOrder;
        set
        {
            m_sortOrder = value;
            if (!IsAlive(Canvas)) return;
            Canvas!.OverrideSorting = true;
            Canvas.SortingOrder = value;
        }
    }

    /// <summary>Game time of the latest show or hide that took effect; 0 until the first.</summary>
    public float LastShowTime { get; set; }

    public bool IsShown => m_isShown;

    /// <summary>Extra seconds a hidden panel may stay loaded before the idle check destroys it.</summary>
    public float InMemoryTime { get; set; }

    // ---- show and hide ---------------------------------------------------------------------------

    public virtual void Show()
    {
        if (m_isShown) return;
        LastShowTime = Time.GameTime;
        m_isShown = true;
        var go = SceneObject;
        CommonTools.SetLayer(go, s_layerUi);
        if (!go.ActiveSelf) go.SetActive(true);
        if (go.GetComponent<GraphicRaycaster>() is { } raycaster) raycaster.Enabled = true;
        OnShow();
        // A panel the manager did not load has no configuration: it changes state but announces nothing.
        if (mCfg is { ignoreguide: false }) CoreEntry.gEventMgr.TriggerEvent(GameEvent.GE_UI_OPEN, EventParameter.Get(PanelName));
    }

    public virtual void Hide()
    {
        if (!m_isShown || mCfg is null) return;
        LastShowTime = Time.GameTime;
        m_isShown = false;
        try
        {
            var go = SceneObject;
            CommonTools.SetLayer(go, s_layerOutUi);
            if (go.GetComponent<GraphicRaycaster>() is { } raycaster) raycaster.Enabled = false;
            OnHide();
            go.SetActive(false);
        }
        catch (Exception e)
        {
            LogMgr.OrvelLog(e.Message);
        }
        if (!mCfg.ignoreguide) CoreEntry.gEventMgr.TriggerEvent(GameEvent.GE_UI_CLOSE, EventParameter.Get(PanelName));
    }

    public virtual void OnShow() { }

    public virtual void OnHide() { }

    public virtual void OnReturnPrePanel(bool hasEffect) => LogMgr.OrvelLog("Error! 没有实现OnReturnPrePanel");

    public virtual void OnMsg(params object?[] param) { }

    /// <summary>Asks the main panel manager to close this panel.</summary>
    public void Close()
    {
        if (mCfg is null) return;
        MainPanelMgr.Instance.Close(mCfg.panelName);
    }

    public void AnimationDialogCallBack() => AniCallFun?.Invoke();

    // ---- connection time-out ---------------------------------------------------------------------

    /// <summary>Schedules one <see cref="ConnectTimeOut"/> 10 s of game time from now; each call schedules one more.</summary>
    public void ConnectStart()
    {
        m_connectTimers.RemoveAll(static r => r.IsDone);
        var host = IsAlive(m_manager) && m_manager!.SceneObject.ActiveInHierarchy ? m_manager : null;
        if (host is not null)
        {
            m_connectTimers.Add(host.StartRoutine(ConnectTimer()));
            return;
        }
        // Not loaded by a live manager: the panel hosts the call itself (it then waits while the panel is inactive).
        m_pendingOwnInvokes++;
        Invoke(nameof(OwnConnectTimeOut), ConnectTimeOutSeconds);
    }

    /// <summary>Cancels every pending <see cref="ConnectTimeOut"/>.</summary>
    public void ConnectSuccess()
    {
        foreach (var r in m_connectTimers) r.Host.StopRoutine(r);
        m_connectTimers.Clear();
        if (m_pendingOwnInvokes > 0)
        {
            m_pendingOwnInvokes = 0;
            CancelInvoke(nameof(OwnConnectTimeOut));
        }
    }

    public virtual void ConnectTimeOut() { }

    private IEnumerator ConnectTimer()
    {
        yield return new WaitSeconds(ConnectTimeOutSeconds);
        if (IsAlive(this)) ConnectTimeOut();
    }

    private void OwnConnectTimeOut()
    {
        m_pendingOwnInvokes--;
        ConnectTimeOut();
    }

    // ---- sub-objects -----------------------------------------------------------------------------

    /// <summary>Registers the object at <paramref name="name"/> (a child name or a "/" path) below the root; a name
    /// that matches nothing adds nothing; registering a name twice throws.</summary>
    public void AddSubObject<T>(string name)
    {
        var found = Transform.Find(name);
        if (found is null) return;
        subObjects.Add(name, found.SceneObject);
    }

    /// <summary>The component of type T on a registered sub-object; null for a name never registered.</summary>
    public T? FindSubObject<T>(string name) where T : class
    {
        if (!subObjects.TryGetValue(name, out var go) || !IsAlive(go)) return null;
        return go.GetComponent<T>();
    }

    // ---- lifetime --------------------------------------------------------------------------------

    protected sealed override void OnDestroy()
    {
        Hide();
        ConnectSuccess();
        luaOnShow = null;
        luaOnHide = null;
        AniCallFun = null;
    }
}
