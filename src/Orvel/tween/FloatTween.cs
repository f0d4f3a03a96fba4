namespace Orvel;

/// <summary>A tween of a float through a getter and a setter.</summary>
public sealed class FloatTween : ValueTween<float, FloatTween>
{
    internal FloatTween(Func<float> getter, Action<float> setter, float endValue, float duration) : base(getter, setter, endValue, duration) { }

    protected override float Lerp(float from, float to, float t) => from + (to - from) * t;
}
