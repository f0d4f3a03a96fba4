using System.Numerics;

namespace Orvel;

/// <summary>An axis-aligned box in the object's space (centre and size, scaled by the world scale; rotation ignored).</summary>
public sealed class BoxCollider : Component
{
    public Vector3 Center;
    public Vector3 Size = Vector3.One;
    public bool Enabled = true;

    /// <summary>World-space bounds.</summary>
    public (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            var t = Transform;
            var scale = Vector3.Abs(t.LossyScale);
            var centre = t.TransformPoint(Center);
            var half = Size * scale * 0.5f;
            return (centre - half, centre + half);
        }
    }
}
