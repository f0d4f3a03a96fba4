using System.Numerics;

namespace Orvel;

/// <summary>Per-engine UI state: registered canvases, cameras and event systems, the render size and the text measurer in use.</summary>
/// <remarks>The event systems and the layout components keep their lists in the parts of this class beside them.</remarks>
internal sealed partial class UiSystem
{
    public static readonly Vector2 DefaultRenderSize = new(1280, 720);

    private readonly Engine m_engine;
    internal readonly List<Canvas> m_canvases = new();
    internal readonly List<Camera> m_cameras = new();
    private Vector2 m_renderSize = DefaultRenderSize;
    private Vector2? m_override;
    internal readonly SortingLayerTable SortingLayers = new();
    public IClipboard Clipboard { get; set; } = new MemoryClipboard();
    internal readonly UiWalker m_walker = new();
    internal readonly UiDrawVisitor m_drawVisitor = new();
    internal readonly UiHitVisitor m_hitVisitor = new();
    internal int LastDrawCalls;

    public UiSystem(Engine engine) => m_engine = engine;

    public Engine Engine => m_engine;

    /// <summary>
    /// The size the UI is laid out for (render-resolution pixels): the size given to the renderer or set for tests,
    /// otherwise the engine's render resolution. A change re-lays out every canvas.
    /// </summary>
    public Vector2 RenderSize
    {
        get
        {
            var size = m_override ?? ScreenRenderSize();
            if (size != m_renderSize)
            {
                m_renderSize = size;
                foreach (var c in m_canvases) c.MarkSizeDirty();
            }
            return size;
        }
    }

    /// <summary>Lays the UI out for a fixed size, or (null) for the engine's render resolution.</summary>
    public void SetRenderSize(Vector2? size)
    {
        if (size is { } s && (!(s.X > 0) || !(s.Y > 0))) throw new ArgumentOutOfRangeException(nameof(size), "The render size must be positive.");
        m_override = size;
        _ = RenderSize;
    }

    private Vector2 ScreenRenderSize()
    {
        var r = m_engine.Screen.CurrentResolution;
        return r.Width > 0 && r.Height > 0 ? new Vector2(r.Width, r.Height) : DefaultRenderSize;
    }

    /// <summary>The measurer of the last render; headless metrics until a backend drew a frame.</summary>
    public ITextMeasurer Measurer { get; set; } = FixedTextMeasurer.Instance;

    private int m_registrations;

    public int NextRegistration() => ++m_registrations;

    /// <summary>Runs size fitters and layout groups (they only write values that changed).</summary>
    public void RunLayout() => ApplyLayout();

    partial void ApplyLayout();

    /// <summary>The topmost hit-testable graphic under a point (render pixels, origin top-left).</summary>
    public RaycastResult Raycast(Vector2 point)
    {
        RunLayout();
        var v = m_hitVisitor;
        v.Begin(point);
        m_walker.Walk(this, v);
        var g = v.Hit;
        return g is null ? default : new RaycastResult(g.m_owner, g, v.HitCanvas, point, v.Index);
    }

    public static UiSystem? Of(SceneObject go) => go.m_engine?.Ui;

    public static Vector2 RenderSizeOf(SceneObject go) => go.m_engine?.Ui.RenderSize ?? DefaultRenderSize;
}
