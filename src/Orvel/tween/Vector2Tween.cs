using System.Numerics;

namespace Orvel;

/// <summary>A tween of a 2D vector through a getter and a setter.</summary>
public sealed class Vector2Tween : ValueTween<Vector2, Vector2Tween>
{
    internal Vector2Tween(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) : base(getter, setter, endValue, duration) { }

    protected override Vector2 Lerp(Vector2 from, Vector2 to, float t) => from + (to - from) * t;
}
