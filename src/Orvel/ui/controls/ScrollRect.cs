/*
 * Moves a content rectangle inside a viewport in answer to drags, the wheel and code, and reports
 * the new scroll position. Limits are worked out in viewport space: CalculateOffset says how far a
 * move would leave the content outside them, and ContentToViewScale converts between viewport
 * units and anchored-position units. The drag handlers place the content straight from the
 * pointer, while LateUpdate samples the speed during the drag and afterwards runs the inertia or
 * the spring back. They share m_velocity, m_dragging and the content's anchored position.
 */
using System.Numerics;

namespace Orvel;

/// <summary>
/// A scroll view: a content rectangle moved inside a viewport by dragging and the wheel, horizontally and/or
/// vertically, with inertia after a drag and an elastic (or clamped) edge. The normalized position is 0-1 along each
/// axis: horizontal 0 shows the left edge of the content, vertical 0 its bottom edge and 1 its top edge.
/// </summary>
public sealed class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    [CopiedField] private RectTransform? m_content;
    [CopiedField] private RectTransform? m_viewport;
    [CopiedField] private bool m_horizontal = true;
    [CopiedField] private bool m_vertical = true;
    [CopiedField] private MovementType m_movementType = MovementType.Elastic;
    [CopiedField] private float m_elasticity = 0.1f;
    [CopiedField] private bool m_inertia = true;
    [CopiedField] private float m_decelerationRate = 0.135f;
    [CopiedField] private float m_scrollSensitivity = 20f;
    /// <summary>
    /// In anchored-position units per second, not viewport units; LateUpdate adds it straight to
    /// the anchored position.
    /// </summary>
    [NotCopied] private Vector2 m_velocity;
    [NotCopied] private bool m_dragging;
    /// <summary>
    /// Pointer (viewport space) and content position (anchored) when the drag began. OnDrag works
    /// from this pair and not from the last frame, so edge corrections don't add up.
    /// </summary>
    [NotCopied] private Vector2 m_pointerStartLocal;
    [NotCopied] private Vector2 m_contentStartPosition;
    /// <summary>
    /// Anchored position at the end of the last LateUpdate, from which the drag speed is derived;
    /// m_hasPrev stays false until one is stored, so the first frame gives no false speed.
    /// </summary>
    [NotCopied] private Vector2 m_prevPosition;
    [NotCopied] private bool m_hasPrev;
    [NotCopied] private readonly Vector3[] m_corners = new Vector3[4];

    public UiEvent<Vector2> OnValueChanged { get; } = new();

    public RectTransform? Content { get => m_content; set => m_content = value; }
    /// <summary>The visible area; the scroll view's own rectangle when not set.</summary>
    public RectTransform? Viewport { get => m_viewport; set => m_viewport = value; }
    public bool Horizontal { get => m_horizontal; set => m_horizontal = value; }
    public bool Vertical { get => m_vertical; set => m_vertical = value; }
    public MovementType MovementType { get => m_movementType; set => m_movementType = value; }
    /// <summary>Seconds the elastic edge takes to spring back (roughly).</summary>
    public float Elasticity { get => m_elasticity; set => m_elasticity = Math.Max(0.0001f, value); }
    public bool Inertia { get => m_inertia; set => m_inertia = value; }
    /// <summary>Fraction of the velocity kept after one second.</summary>
    public float DecelerationRate { get => m_decelerationRate; set => m_decelerationRate = Math.Clamp(value, 0f, 1f); }
    /// <summary>Canvas units per wheel step.</summary>
    public float ScrollSensitivity { get => m_scrollSensitivity; set => m_scrollSensitivity = value; }
    /// <summary>Content speed in canvas units per second.</summary>
    public Vector2 Velocity { get => m_velocity; set => m_velocity = value; }
    public bool IsDragging => m_dragging;

    /// <summary>
    /// Looked up on each use, so a viewport destroyed later gives way to this object's own
    /// rectangle. The cast needs the RectTransform that OnAttached asks for.
    /// </summary>
    private RectTransform ViewRect => m_viewport is not null && !m_viewport.IsDestroyed ? m_viewport : (RectTransform)Transform;

    internal override void OnAttached()
    {
        base.OnAttached();
        UiComponents.EnsureRectTransform(m_owner!);
    }

    /// <summary>Stops inertial and elastic movement.</summary>
    public void StopMovement() => m_velocity = Vector2.Zero;

    /// <summary>
    /// The setter moves one axis after the other, so a change on both can raise OnValueChanged
    /// twice.
    /// </summary>
    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set { SetNormalizedPosition(value.X, 0); SetNormalizedPosition(value.Y, 1); }
    }

    public float HorizontalNormalizedPosition { get => GetNormalized(0); set => SetNormalizedPosition(value, 0); }
    public float VerticalNormalizedPosition { get => GetNormalized(1); set => SetNormalizedPosition(value, 1); }

    // ---- bounds (viewport space) ------------------------------------------------------------

    private (Vector2 Min, Vector2 Max) ViewBounds()
    {
        var r = ViewRect.Rect;
        return (new Vector2(r.X, r.Y), new Vector2(r.XMax, r.YMax));
    }

    private (Vector2 Min, Vector2 Max) ContentBounds()
    {
        // Without content the hidden size and the offsets come out as zero.
        if (m_content is null || m_content.IsDestroyed) return ViewBounds();
        var view = ViewRect;
        m_content.GetWorldCorners(m_corners);
        var toView = view.WorldToLocalMatrix;
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        for (int i = 0; i < 4; i++)
        {
            var p = Vector3.Transform(m_corners[i], toView);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        return (min, max);
    }

    /// <summary>Layout groups and fitters run first so the bounds are current (as when content was just filled).</summary>
    private void RebuildLayout() => UiSystem.Of(SceneObject)?.RunLayout();

    private float GetNormalized(int axis)
    {
        RebuildLayout();
        var (vMin, vMax) = ViewBounds();
        var (cMin, cMax) = ContentBounds();
        float viewSize = Get(vMax - vMin, axis), contentSize = Get(cMax - cMin, axis);
        float hidden = contentSize - viewSize;
        // Content that fits leaves no range to divide by: the answer is 1 when its lower (or left)
        // edge lies before the view's, otherwise 0.
        if (hidden <= 0.0001f) return Get(vMin, axis) > Get(cMin, axis) + 0.0001f ? 1f : 0f;
        // With a view of 0 to 100 and content from -50 to 250, 200 units are hidden and the result
        // is (0 - -50) / 200 = 0.25.
        return (Get(vMin, axis) - Get(cMin, axis)) / hidden;
    }

    private void SetNormalizedPosition(float value, int axis)
    {
        if (m_content is null || m_content.IsDestroyed || float.IsNaN(value)) return;
        RebuildLayout();
        var (vMin, vMax) = ViewBounds();
        var (cMin, cMax) = ContentBounds();
        float hidden = Get(cMax - cMin, axis) - Get(vMax - vMin, axis);
        // The inverse of GetNormalized: with 200 hidden units and a view starting at 0, the value
        // 0.25 wants the content's lower edge at 0 - 0.25 * 200 = -50.
        float wantedMin = Get(vMin, axis) - value * hidden;
        float shift = wantedMin - Get(cMin, axis);
        var pos = m_content.AnchoredPosition;
        float scale = ContentToViewScale(axis);
        var next = Set(pos, axis, Get(pos, axis) + (scale == 0 ? 0 : shift / scale));
        // Changes of 0.001 or less are dropped without an event. A real move clears this axis's
        // velocity, so inertia doesn't carry the content on.
        if (MathF.Abs(Get(next, axis) - Get(pos, axis)) > 0.001f)
        {
            m_content.AnchoredPosition = next;
            m_velocity = Set(m_velocity, axis, 0);
            OnValueChanged.Invoke(NormalizedPosition);
        }
    }

    /// <summary>Viewport units per unit of the content's anchored position.</summary>
    private float ContentToViewScale(int axis)
    {
        // Maps the parent's origin and a unit step into view space and subtracts, which cancels
        // the translation. A parent at twice the view's scale gives 2, so 10 viewport units are 5
        // anchored units.
        if (m_content?.m_parent is not { } parent) return 1f;
        var view = ViewRect;
        var a = Vector3.Transform(Vector3.Transform(Vector3.Zero, parent.LocalToWorldMatrix), view.WorldToLocalMatrix);
        var b = Vector3.Transform(Vector3.Transform(axis == 0 ? Vector3.UnitX : Vector3.UnitY, parent.LocalToWorldMatrix), view.WorldToLocalMatrix);
        return axis == 0 ? b.X - a.X : b.Y - a.Y;
    }

    private static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;
    private static Vector2 Set(Vector2 v, int axis, float value) => axis == 0 ? new Vector2(value, v.Y) : new Vector2(v.X, value);

    /// <summary>How far the content would have to move (viewport units) to be back inside its limits after a move by <paramref name="delta"/>.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        if (m_movementType == MovementType.Unrestricted) return Vector2.Zero;
        var (vMin, vMax) = ViewBounds();
        var (cMin, cMax) = ContentBounds();
        // Only the measured bounds are shifted, so a move can be tested before the content is
        // touched.
        cMin += delta; cMax += delta;
        var offset = Vector2.Zero;
        for (int axis = 0; axis < 2; axis++)
        {
            if (axis == 0 ? !m_horizontal : !m_vertical) continue;
            float viewSize = Get(vMax - vMin, axis), contentSize = Get(cMax - cMin, axis);
            float o = 0;
            if (contentSize <= viewSize)
            {
                // Content smaller than the view: keep its top (vertical) or left (horizontal) edge at the view's.
                o = axis == 0 ? Get(vMin, 0) - Get(cMin, 0) : Get(vMax, 1) - Get(cMax, 1);
            }
            else if (Get(cMin, axis) > Get(vMin, axis)) o = Get(vMin, axis) - Get(cMin, axis);
            else if (Get(cMax, axis) < Get(vMax, axis)) o = Get(vMax, axis) - Get(cMax, axis);
            // View 0 to 100, content 0 to 300, delta 20: the near edge would sit at 20, so the
            // offset is -20, and adding it brings the edge back to 0.
            offset = Set(offset, axis, o);
        }
        return offset;
    }

    /// <summary>
    /// Turns a distance past the edge into a smaller one that grows ever more slowly and stays
    /// below the view size. With 100 units over and a view of 200: 100 * 0.55 / 200 = 0.275, and (1
    /// - 1 / 1.275) * 200 is about 43. The sign is kept.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize)
        => viewSize <= 0 ? 0 : (1f - 1f / (MathF.Abs(overStretching) * 0.55f / viewSize + 1f)) * viewSize * MathF.Sign(overStretching);

    /// <summary>
    /// Common last step of drag, wheel and LateUpdate: a switched-off axis keeps its position, and
    /// an unchanged position raises no event.
    /// </summary>
    private void SetContentAnchoredPosition(Vector2 position)
    {
        if (m_content is null) return;
        if (!m_horizontal) position.X = m_content.AnchoredPosition.X;
        if (!m_vertical) position.Y = m_content.AnchoredPosition.Y;
        if (position == m_content.AnchoredPosition) return;
        m_content.AnchoredPosition = position;
        OnValueChanged.Invoke(NormalizedPosition);
    }

    /// <summary>
    /// Inverse of ToView. An axis with a scale of 0 gives no movement instead of an infinite one.
    /// </summary>
    private Vector2 ViewDeltaToContent(Vector2 d)
    {
        float sx = ContentToViewScale(0), sy = ContentToViewScale(1);
        return new Vector2(sx == 0 ? 0 : d.X / sx, sy == 0 ? 0 : d.Y / sy);
    }

    /// <summary>
    /// Makes no hit test: the result is true wherever the pointer is, and callers use only local,
    /// so a drag goes on outside the viewport.
    /// </summary>
    private bool PointerInView(PointerEventData d, out Vector2 local)
    {
        // Render pixels (origin top-left) to viewport space through the world corners of a screen-space canvas.
        var view = ViewRect;
        var ui = UiSystem.Of(SceneObject);
        float h = ui?.RenderSize.Y ?? UiSystem.DefaultRenderSize.Y;
        var world = new Vector3(d.Position.X, h - d.Position.Y, 0);
        var p = Vector3.Transform(world, view.WorldToLocalMatrix);
        local = new Vector2(p.X, p.Y);
        return true;
    }

    // ---- events ------------------------------------------------------------------------

    public void OnInitializePotentialDrag(PointerEventData eventData) => m_velocity = Vector2.Zero;

    /// <summary>
    /// EventSystem calls this once the drag threshold is passed, so the start point is where the
    /// pointer is then, and the content doesn't jump by the threshold.
    /// </summary>
    public void OnBeginDrag(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || m_content is null) return;
        PointerInView(eventData, out m_pointerStartLocal);
        m_contentStartPosition = m_content.AnchoredPosition;
        m_dragging = true;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!m_dragging || !IsActiveAndEnabled || m_content is null) return;
        PointerInView(eventData, out var local);
        var position = m_contentStartPosition + ViewDeltaToContent(local - m_pointerStartLocal);
        // Bounds are measured at the content's current place, so the wanted position is passed as
        // a difference from there. Adding the offset puts it exactly at the edge, which is final
        // when clamped.
        var offset = CalculateOffset(ToView(position - m_content.AnchoredPosition));
        var (vMin, vMax) = ViewBounds();
        position += ViewDeltaToContent(offset);
        if (m_movementType == MovementType.Elastic)
        {
            // Past an edge the content follows the pointer less and less.
            if (offset.X != 0) position.X -= ViewDeltaToContent(new Vector2(RubberDelta(offset.X, vMax.X - vMin.X), 0)).X;
            if (offset.Y != 0) position.Y -= ViewDeltaToContent(new Vector2(0, RubberDelta(offset.Y, vMax.Y - vMin.Y))).Y;
        }
        SetContentAnchoredPosition(position);
    }

    private Vector2 ToView(Vector2 contentDelta) => new(contentDelta.X * ContentToViewScale(0), contentDelta.Y * ContentToViewScale(1));

    public void OnEndDrag(PointerEventData eventData) => m_dragging = false;

    public void OnScroll(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || m_content is null) return;
        var delta = eventData.ScrollDelta;
        delta.Y = -delta.Y; // wheel up shows what is above: the content moves down
        // With one axis enabled, the stronger of the two wheel directions drives it, so a sideways
        // wheel also scrolls a vertical list.
        if (m_vertical && !m_horizontal)
        {
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X;
            delta.X = 0;
        }
        if (m_horizontal && !m_vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y;
            delta.Y = 0;
        }
        var position = m_content.AnchoredPosition + delta * m_scrollSensitivity;
        // Elastic content is stopped at the edge here as well; the wheel doesn't stretch it.
        if (m_movementType == MovementType.Clamped || m_movementType == MovementType.Elastic)
            position += ViewDeltaToContent(CalculateOffset(ToView(position - m_content.AnchoredPosition)));
        SetContentAnchoredPosition(position);
        m_velocity = Vector2.Zero;
        eventData.Use();
    }

    protected override void LateUpdate()
    {
        if (m_content is null || m_content.IsDestroyed) return;
        // Unscaled time keeps scrolling alive while game time is slowed or stopped. A zero step
        // must be skipped because dt is a divisor below.
        float dt = Time.UnscaledDeltaTime;
        if (dt <= 0) return;
        var offset = CalculateOffset(Vector2.Zero);
        if (!m_dragging && (offset != Vector2.Zero || m_velocity != Vector2.Zero))
        {
            var position = m_content.AnchoredPosition;
            var contentOffset = ViewDeltaToContent(offset);
            for (int axis = 0; axis < 2; axis++)
            {
                float v = Get(m_velocity, axis), p = Get(position, axis);
                // Outside an edge the spring takes the axis over from inertia but starts with its
                // velocity, so a fast release first runs on and then returns.
                if (m_movementType == MovementType.Elastic && Get(contentOffset, axis) != 0)
                {
                    p = SmoothDamp(p, p + Get(contentOffset, axis), ref v, m_elasticity, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                }
                else if (m_inertia)
                {
                    // Raising to the power dt makes the decay independent of the frame rate: with
                    // 0.135, a speed of 1000 is 135 after one second. Below 1 unit per second it
                    // is cut to 0, so the movement ends.
                    v *= MathF.Pow(m_decelerationRate, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                    p += v * dt;
                }
                else v = 0;
                m_velocity = Set(m_velocity, axis, v);
                position = Set(position, axis, p);
            }
            if (m_movementType == MovementType.Clamped)
                position += ViewDeltaToContent(CalculateOffset(ToView(position - m_content.AnchoredPosition)));
            SetContentAnchoredPosition(position);
        }
        // Smooths the drag speed: at 60 frames per second the new sample weighs about 0.17, and
        // from 0.1 seconds per frame it counts fully. A release starts with this speed.
        if (m_dragging && m_inertia && m_hasPrev)
        {
            var newVelocity = (m_content.AnchoredPosition - m_prevPosition) / dt;
            m_velocity = Vector2.Lerp(m_velocity, newVelocity, MathF.Min(1f, dt * 10f));
        }
        m_prevPosition = m_content.AnchoredPosition;
        m_hasPrev = true;
    }

    /// <summary>
    /// Step of a critically damped spring, with exp approximating e to the power -x. From 0 to 10
    /// at rest, with smoothTime 0.1 and dt 1/60: omega is 20, x about 0.333, exp about 0.717, and
    /// the result is about 0.44 with a velocity of about 48.
    /// </summary>
    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float result = target + (change + temp) * exp;
        // Both comparisons agree when the step has passed the target; it then lands exactly on it
        // and the velocity becomes 0.
        if (target - current > 0 == result > target) { result = target; velocity = (result - target) / dt; }
        return result;
    }
}
