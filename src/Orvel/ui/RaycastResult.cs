using System.Numerics;

namespace Orvel;

/// <summary>The graphic hit by the pointer.</summary>
public readonly record struct RaycastResult(SceneObject? SceneObject, Graphic? Graphic, Canvas? Canvas, Vector2 ScreenPosition, int Index)
{
    public bool IsValid => SceneObject is not null && !SceneObject.IsDestroyed;
}
