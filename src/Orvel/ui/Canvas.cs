using System.Numerics;

namespace Orvel;

/// <summary>
/// The root of a piece of UI. A root canvas in screen space takes the size of the render area divided by its scale
/// factor (from a <see cref="CanvasScaler"/> when present); its rectangle covers the screen. Canvases are drawn in
/// order of sort order: those shown through a camera with that camera (cameras by depth), overlay canvases after
/// every camera. A nested canvas is drawn with its parent unless it overrides sorting.
/// </summary>
public sealed class Canvas : Behaviour
{
    [CopiedField] private RenderMode m_renderMode = RenderMode.ScreenSpaceOverlay;
    [CopiedField] private Camera? m_worldCamera;
    [CopiedField] private float m_planeDistance = 100f;
    [CopiedField] private int m_sortingOrder;
    [CopiedField] private string m_sortingLayerName = SortingLayer.DefaultName;
    [CopiedField] private bool m_overrideSorting;
    [CopiedField] private float m_scaleFactor = 1f;
    [CopiedField] private float m_referencePixelsPerUnit = 100f;
    [NotCopied] internal int m_registrationOrder;

    public RenderMode RenderMode { get => m_renderMode; set { if (m_renderMode == value) return; m_renderMode = value; MarkSizeDirty(); } }

    /// <summary>The camera of a <see cref="RenderMode.ScreenSpaceCamera"/> or world-space canvas; a camera-space canvas without one is drawn as an overlay.</summary>
    public Camera? WorldCamera { get => m_worldCamera; set => m_worldCamera = value; }

    /// <summary>Distance of a camera-space canvas from its camera; among canvases of equal sort order the farther one is drawn first.</summary>
    public float PlaneDistance { get => m_planeDistance; set => m_planeDistance = value; }

    public int SortingOrder { get => m_sortingOrder; set => m_sortingOrder = value; }

    /// <summary>
    /// The sorting layer (see <see cref="SortingLayer"/>): canvases of a higher layer draw above those of a lower one
    /// whatever their sort orders. A name that is not (yet) a layer draws on "Default".
    /// </summary>
    public string SortingLayerName { get => m_sortingLayerName; set => m_sortingLayerName = string.IsNullOrEmpty(value) ? SortingLayer.DefaultName : value; }

    /// <summary>The id of <see cref="SortingLayerName"/>; setting an unknown id selects "Default".</summary>
    public int SortingLayerID
    {
        get => Math.Max(0, UiSystem.Of(SceneObject)?.SortingLayers.IndexOf(m_sortingLayerName) ?? 0);
        set
        {
            var names = UiSystem.Of(SceneObject)?.SortingLayers.m_names;
            m_sortingLayerName = names is not null && (uint)value < (uint)names.Count ? names[value] : SortingLayer.DefaultName;
        }
    }

    /// <summary>A nested canvas with this set is sorted on its own instead of being drawn as part of its parent.</summary>
    public bool OverrideSorting { get => m_overrideSorting; set => m_overrideSorting = value; }

    public float ReferencePixelsPerUnit { get => m_referencePixelsPerUnit; set => m_referencePixelsPerUnit = value; }

    /// <summary>The scale from canvas units to render pixels (of the root canvas for a nested one).</summary>
    public float ScaleFactor
    {
        get
        {
            var root = RootCanvas;
            if (!ReferenceEquals(root, this)) return root.ScaleFactor;
            if (m_renderMode == RenderMode.WorldSpace) return m_scaleFactor;
            return ComputeScale(UiSystem.RenderSizeOf(SceneObject));
        }
        set
        {
            if (value <= 0 || m_scaleFactor == value) return;
            m_scaleFactor = value;
            MarkSizeDirty();
        }
    }

    /// <summary>No enabled canvas above this one.</summary>
    public bool IsRootCanvas => ParentCanvas() is null;

    public Canvas RootCanvas
    {
        get
        {
            var c = this;
            for (var p = c.ParentCanvas(); p is not null; p = p.ParentCanvas()) c = p;
            return c;
        }
    }

    public RectTransform RectTransform => (RectTransform)Transform;

    /// <summary>The nearest canvas on an ancestor object, or null.</summary>
    internal Canvas? ParentCanvas()
    {
        for (var t = m_owner!.m_transform.m_parent; t is not null; t = t.m_parent)
        {
            var c = FindCanvas(t.m_owner!);
            if (c is not null) return c;
        }
        return null;
    }

    internal static Canvas? FindCanvas(SceneObject go)
    {
        var comps = go.m_components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Canvas c && !c.m_destroyed) return c;
        return null;
    }

    internal override void OnAttached()
    {
        base.OnAttached();
        UiComponents.EnsureRectTransform(m_owner!);
    }

    protected override void OnEnable()
    {
        var ui = UiSystem.Of(SceneObject);
        if (ui is null) return;
        m_registrationOrder = ui.NextRegistration();
        ui.m_canvases.Add(this);
        MarkSizeDirty();
    }

    protected override void OnDisable()
    {
        UiSystem.Of(SceneObject)?.m_canvases.Remove(this);
    }

    /// <summary>Marks the canvas rectangle for a new size (render size, scaler or mode changed).</summary>
    internal void MarkSizeDirty()
    {
        if (m_destroyed || m_owner is null) return;
        if (m_owner.m_transform is RectTransform rt) rt.MarkLayoutDirty();
    }

    internal float ComputeScale(Vector2 renderSize)
    {
        var scaler = m_owner!.GetComponent<CanvasScaler>();
        if (scaler is not null && scaler.m_enabled) return scaler.ComputeScaleFactor(renderSize);
        return m_scaleFactor;
    }

    internal Vector2 ComputeCanvasSize()
    {
        var size = UiSystem.RenderSizeOf(m_owner!);
        var s = ComputeScale(size);
        if (!(s > 0)) s = 1;
        return size / s;
    }

    /// <summary>Puts a screen-space root canvas at the centre of the render area with its scale, so world units are render pixels.</summary>
    internal void PlaceRoot(RectTransform rt)
    {
        var size = UiSystem.RenderSizeOf(m_owner!);
        float s = ComputeScale(size);
        var scale = new Vector3(s, s, 1f);
        var parentScale = rt.m_parent?.LossyScale ?? Vector3.One;
        var localScale = new Vector3(Div(scale.X, parentScale.X), Div(scale.Y, parentScale.Y), 1f);
        if (rt.LocalScale != localScale) rt.SetScaleSilently(localScale);
        var world = new Vector3(size.X * 0.5f, size.Y * 0.5f, 0f);
        if (Vector3.DistanceSquared(rt.Position, world) > 1e-6f) rt.SetWorldSilently(world);
    }

    private static float Div(float a, float b) => b == 0 ? 0 : a / b;
}
