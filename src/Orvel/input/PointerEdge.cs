using System.Numerics;

namespace Orvel;

/// <summary>A press (<see cref="Down"/>) or release of the pointer's button, at a render-resolution position.</summary>
public readonly record struct PointerEdge(bool Down, Vector2 Position);
