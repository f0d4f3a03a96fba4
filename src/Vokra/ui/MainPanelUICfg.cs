namespace VOKRA;

/// <summary>One configuration row per screen, supplied by the game logic; never changed after registration.</summary>
public class MainPanelUICfg
{
    public int id;

    /// <summary>Registry key, the instantiated object's name and the name on the panel-name stack.</summary>
    public string panelName = "";

    /// <summary>1 = panel, 2 = dialog, anything else = neither.</summary>
    public int type;

    public bool fullview;

    /// <summary>No open/close events; skipped by <c>GetTopUI</c>.</summary>
    public bool ignoreguide;

    /// <summary>Exempt from the count-based eviction.</summary>
    public bool cache;

    /// <summary>Loaded when the configuration is installed, never evicted, kept by <c>Release</c>.</summary>
    public bool preload;

    public string prefabPath = "";

    /// <summary>Offset added to the layer's base sort order.</summary>
    public int subTypeLayer;

    /// <summary>0 = "BackgroundUI", 1 = "PopUI", 2 = "TopUI"; other values are not re-parented.</summary>
    public int enumLayerType;

    public int AnimationType;
}
