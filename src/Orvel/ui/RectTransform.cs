using System.Numerics;

namespace Orvel;

/// <summary>
/// The placement of a UI object: a rectangle inside its parent's rectangle, given by anchors (fractions of the
/// parent's rectangle), a pivot (fraction of its own rectangle), the anchored position of the pivot relative to the
/// anchor reference point and a size delta added to the anchored size. Y points up. The local position of the
/// transform follows the layout; assigning a local or world position moves the anchored position instead.
/// The rectangle of a screen-space root canvas is the canvas itself (centred on the render area); its own anchors,
/// size delta and pivot are kept and apply again once it is nested under another canvas.
/// </summary>
public sealed class RectTransform : Transform
{
    [CopiedField] private Vector2 m_anchorMin = new(0.5f, 0.5f);
    [CopiedField] private Vector2 m_anchorMax = new(0.5f, 0.5f);
    [CopiedField] private Vector2 m_anchoredPosition;
    [CopiedField] private Vector2 m_sizeDelta = new(100f, 100f);
    [CopiedField] private Vector2 m_pivot = new(0.5f, 0.5f);

    [NotCopied] private RectF m_rect;
    [NotCopied] private bool m_dirty = true;
    [NotCopied] private bool m_syncing;
    // The local X/Y last written by layout (or assigned): a placement change that leaves it alone (rotation, scale,
    // Z) must not re-derive the anchored position from a local position that layout has not refreshed yet.
    [NotCopied] private Vector2 m_knownLocal;

    /// <summary>Axis of <see cref="SetSizeWithCurrentAnchors"/>.</summary>
    public enum Axis { Horizontal = 0, Vertical = 1 }

    public Vector2 AnchorMin { get => m_anchorMin; set { if (m_anchorMin == value) return; m_anchorMin = value; Relayout(true); } }
    public Vector2 AnchorMax { get => m_anchorMax; set { if (m_anchorMax == value) return; m_anchorMax = value; Relayout(true); } }
    public Vector2 Pivot { get => m_pivot; set { if (m_pivot == value) return; m_pivot = value; Relayout(true); } }
    public Vector2 SizeDelta { get => m_sizeDelta; set { if (m_sizeDelta == value) return; m_sizeDelta = value; Relayout(true); } }

    public Vector2 AnchoredPosition
    {
        get => m_anchoredPosition;
        set { if (m_anchoredPosition == value) return; m_anchoredPosition = value; Relayout(false); }
    }

    /// <summary>After a change: this rectangle is laid out again at once (so its local position reads true), its children when next used.</summary>
    private void Relayout(bool subtree)
    {
        if (subtree) MarkLayoutDirty();
        else m_dirty = true;
        if (m_owner is not null && !m_destroyed) EnsureLayout();
    }

    /// <summary>Anchored position with the local Z.</summary>
    public Vector3 AnchoredPosition3D
    {
        get => new(m_anchoredPosition, LocalPosition.Z);
        set
        {
            m_anchoredPosition = new Vector2(value.X, value.Y);
            SetLocalSilently(new Vector3(LocalPosition.X, LocalPosition.Y, value.Z));
            Relayout(false);
        }
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => m_anchoredPosition - m_sizeDelta * m_pivot;
        set
        {
            var offset = value - OffsetMin;
            m_sizeDelta -= offset;
            m_anchoredPosition += offset * (Vector2.One - m_pivot);
            Relayout(true);
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => m_anchoredPosition + m_sizeDelta * (Vector2.One - m_pivot);
        set
        {
            var offset = value - OffsetMax;
            m_sizeDelta += offset;
            m_anchoredPosition += offset * m_pivot;
            Relayout(true);
        }
    }

    /// <summary>The rectangle in local space: its position is the lower-left corner relative to the pivot.</summary>
    public RectF Rect { get { EnsureLayout(); return m_rect; } }

    /// <summary>Sets the size along one axis, keeping anchors and pivot.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var parentSize = ParentSize();
        var sd = m_sizeDelta;
        int i = (int)axis;
        if (i == 0) sd.X = size - parentSize.X * (m_anchorMax.X - m_anchorMin.X);
        else sd.Y = size - parentSize.Y * (m_anchorMax.Y - m_anchorMin.Y);
        SizeDelta = sd;
    }

    /// <summary>Corners in local space: lower-left, upper-left, upper-right, lower-right.</summary>
    public void GetLocalCorners(Vector3[] corners)
    {
        if (corners is null || corners.Length < 4) throw new ArgumentException("Corners needs an array of four.", nameof(corners));
        var r = Rect;
        corners[0] = new Vector3(r.X, r.Y, 0);
        corners[1] = new Vector3(r.X, r.YMax, 0);
        corners[2] = new Vector3(r.XMax, r.YMax, 0);
        corners[3] = new Vector3(r.XMax, r.Y, 0);
    }

    /// <summary>Corners in world space (for a screen-space canvas: render pixels, origin lower-left), same order as <see cref="GetLocalCorners"/>.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        GetLocalCorners(corners);
        var m = LocalToWorldMatrix;
        for (int i = 0; i < 4; i++) corners[i] = Vector3.Transform(corners[i], m);
    }

    // ---- layout -------------------------------------------------------------------------

    /// <summary>Marks this rectangle and everything below it for layout.</summary>
    internal void MarkLayoutDirty()
    {
        m_dirty = true;
        MarkChildren(this);
    }

    private static void MarkChildren(Transform t)
    {
        var children = t.m_children;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i] is RectTransform rt) rt.m_dirty = true;
            MarkChildren(children[i]);
        }
    }

    internal bool IsLayoutDirty => m_dirty;

    /// <summary>Brings the rectangle and the local position up to date (parents first).</summary>
    internal void EnsureLayout()
    {
        if (!m_dirty) return;
        var canvas = DrivingCanvas();
        if (canvas is not null)
        {
            // The canvas size overrides the rectangle; the stored layout is kept for when the canvas is nested again.
            var size = canvas.ComputeCanvasSize();
            m_rect = new RectF(-size.X * 0.5f, -size.Y * 0.5f, size.X, size.Y);
            m_dirty = false;
            canvas.PlaceRoot(this);
            return;
        }
        var (pMin, pSize) = ParentRect();
        var w = pSize.X * (m_anchorMax.X - m_anchorMin.X) + m_sizeDelta.X;
        var h = pSize.Y * (m_anchorMax.Y - m_anchorMin.Y) + m_sizeDelta.Y;
        m_rect = new RectF(-w * m_pivot.X, -h * m_pivot.Y, w, h);
        m_dirty = false;
        var local = AnchorReference(pMin, pSize) + m_anchoredPosition;
        var cur = LocalPosition;
        if (cur.X != local.X || cur.Y != local.Y) SetLocalSilently(new Vector3(local, cur.Z));
        else m_knownLocal = local;
    }

    private Vector2 AnchorReference(Vector2 parentMin, Vector2 parentSize)
        => parentMin + parentSize * (m_anchorMin + (m_anchorMax - m_anchorMin) * m_pivot);

    private (Vector2 Min, Vector2 Size) ParentRect()
    {
        if (m_parent is RectTransform p)
        {
            p.EnsureLayout();
            return (new Vector2(p.m_rect.X, p.m_rect.Y), p.m_rect.Size);
        }
        return (Vector2.Zero, Vector2.Zero);
    }

    private Vector2 ParentSize() => ParentRect().Size;

    /// <summary>The canvas whose size drives this rectangle: a screen-space canvas at the root of the UI tree on this object.</summary>
    private Canvas? DrivingCanvas()
    {
        var owner = m_owner;
        if (owner is null) return null;
        var canvas = owner.GetComponent<Canvas>();
        if (canvas is null || canvas.RenderMode == RenderMode.WorldSpace || !canvas.IsRootCanvas) return null;
        return canvas;
    }

    internal void SetLocalSilently(Vector3 local)
    {
        m_syncing = true;
        try { LocalPosition = local; }
        finally { m_syncing = false; }
        m_knownLocal = new Vector2(local.X, local.Y);
    }

    internal void SetScaleSilently(Vector3 scale)
    {
        m_syncing = true;
        try { LocalScale = scale; }
        finally { m_syncing = false; }
    }

    internal void SetWorldSilently(Vector3 world)
    {
        m_syncing = true;
        try { Position = world; }
        finally { m_syncing = false; }
        var local = LocalPosition;
        m_knownLocal = new Vector2(local.X, local.Y);
    }

    protected override void OnPlacementChanged()
    {
        if (m_syncing) return;
        var local = LocalPosition;
        var xy = new Vector2(local.X, local.Y);
        if (xy == m_knownLocal) return;
        m_knownLocal = xy;
        if (DrivingCanvas() is not null) { m_dirty = true; return; }
        var (pMin, pSize) = ParentRect();
        m_anchoredPosition = xy - AnchorReference(pMin, pSize);
    }

    protected override void OnParentChanged() => Relayout(true);

    internal override void OnAttached()
    {
        base.OnAttached();
        MarkLayoutDirty();
    }

    protected internal override void CopyPlacementFrom(Transform other)
    {
        base.CopyPlacementFrom(other);
        var copied = other.LocalPosition;
        m_knownLocal = new Vector2(copied.X, copied.Y);
        if (other is RectTransform r)
        {
            m_anchorMin = r.m_anchorMin;
            m_anchorMax = r.m_anchorMax;
            m_anchoredPosition = r.m_anchoredPosition;
            m_sizeDelta = r.m_sizeDelta;
            m_pivot = r.m_pivot;
        }
        else
        {
            var local = other.LocalPosition;
            m_anchoredPosition = new Vector2(local.X, local.Y);
        }
        m_dirty = true;
    }
}
