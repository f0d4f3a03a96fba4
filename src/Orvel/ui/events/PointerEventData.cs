using System.Numerics;

namespace Orvel;

/// <summary>The state of the pointer as the event system sees it; one instance lives for the whole press and drag.</summary>
public sealed class PointerEventData : BaseEventData
{
    public PointerEventData(EventSystem? eventSystem) : base(eventSystem) { }

    /// <summary>Render pixels, origin top-left.</summary>
    public Vector2 Position { get; set; }
    public Vector2 Delta { get; set; }
    public Vector2 PressPosition { get; set; }
    /// <summary>Wheel movement of this frame (positive: up).</summary>
    public Vector2 ScrollDelta { get; set; }
    /// <summary>The object the pointer is over (the hit object).</summary>
    public SceneObject? PointerEnter { get; set; }
    /// <summary>The object that received the press (it handles down or click).</summary>
    public SceneObject? PointerPress { get; set; }
    /// <summary>The object hit when the pointer was pressed, handler or not.</summary>
    public SceneObject? RawPointerPress { get; set; }
    public SceneObject? LastPress { get; set; }
    public SceneObject? PointerDrag { get; set; }
    public RaycastResult PointerCurrentRaycast { get; set; }
    public RaycastResult PointerPressRaycast { get; set; }
    /// <summary>Objects the pointer is in, from the hit object up.</summary>
    public List<SceneObject> Hovered { get; } = new();
    public bool EligibleForClick { get; set; }
    public bool Dragging { get; set; }
    public bool UseDragThreshold { get; set; } = true;
    public int ClickCount { get; set; }
    public float ClickTime { get; set; }

    public bool IsPointerMoving() => Delta.LengthSquared() > 0f;
    public bool IsScrolling() => ScrollDelta.LengthSquared() > 0f;
}
