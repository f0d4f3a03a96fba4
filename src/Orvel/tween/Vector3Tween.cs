using System.Numerics;

namespace Orvel;

/// <summary>A tween of a 3D vector through a getter and a setter.</summary>
public sealed class Vector3Tween : ValueTween<Vector3, Vector3Tween>
{
    internal Vector3Tween(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) : base(getter, setter, endValue, duration) { }

    protected override Vector3 Lerp(Vector3 from, Vector3 to, float t) => from + (to - from) * t;
}
