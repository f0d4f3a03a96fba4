/*
 * Carries a ray's result; the default value, left by a miss, has a null Collider, so both
 * properties throw on it.
 */
using System.Numerics;

namespace Orvel;

/// <summary>What a ray hit.</summary>
public readonly record struct RaycastHit(BoxCollider Collider, Vector3 Point, float Distance)
{
    public Transform Transform => Collider.Transform;
    public SceneObject SceneObject => Collider.SceneObject;
}
