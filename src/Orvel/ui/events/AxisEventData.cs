/*
 * Carries one arrow-key move to the selected object; EventSystem refills and resends the same
 * instance.
 */
using System.Numerics;

namespace Orvel;

/// <summary>A navigation move (arrow keys).</summary>
public sealed class AxisEventData : BaseEventData
{
    public AxisEventData(EventSystem? eventSystem) : base(eventSystem) { }

    public Vector2 MoveVector { get; set; }
    public MoveDirection MoveDir { get; set; } = MoveDirection.None;
}
