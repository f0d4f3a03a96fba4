using System.Globalization;
using System.Numerics;
using Orvel;
using VOKRA;

public static partial class CommonTools
{
    /// <summary>Puts the object at world position <paramref name="from"/> and tweens it to <paramref name="to"/>.</summary>
    public static Vector3Tween? MoveFromTo(Transform? tran, Vector3 from, Vector3 to, float time)
    {
        if (!EngineObject.IsAlive(tran)) return null;
        tran!.Position = from;
        var tween = Tween.To(() => tran.Position, v => tran.Position = v, to, time);
        tween.SetTarget(tran);
        return tween;
    }

    /// <summary>Puts the rectangle's anchored position at <paramref name="from"/> and tweens it to <paramref name="to"/>.</summary>
    public static Vector3Tween? MoveUIFromTo(RectTransform? rect, Vector3 from, Vector3 to, float time) => MoveUIFromTo(rect, from, to, time, null);

    /// <summary>As the other form; <paramref name="func"/> is called when the tween completes.</summary>
    public static Vector3Tween? MoveUIFromTo(RectTransform? rect, Vector3 from, Vector3 to, float time, Action? func)
    {
        if (!EngineObject.IsAlive(rect)) return null;
        rect!.AnchoredPosition3D = from;
        var tween = Tween.To(() => rect.AnchoredPosition3D, v => rect.AnchoredPosition3D = v, to, time);
        tween.SetTarget(rect);
        if (func is not null) tween.OnComplete(func);
        return tween;
    }

    /// <summary>Sets the easing of a 2D-vector tween.</summary>
    public static void SetDGEase(Vector2Tween? tween, Ease Ease) => tween?.SetEase(Ease);

    /// <summary>Counts the number shown in <paramref name="text"/> from <paramref name="from"/> to <paramref name="to"/> ("f2"), linearly in real time.</summary>
    public static FloatTween? tweenGold(Text? text, float from, float to, float time)
    {
        if (!EngineObject.IsAlive(text)) return null;
        float value = from;
        var tween = Tween.To(() => value, v =>
        {
            value = v;
            text!.Value = v.ToString("f2", CultureInfo.InvariantCulture);
        }, to, time).From(from);
        tween.SetEase(Ease.Linear).SetIgnoreTimeScale().SetTarget(text);
        tween.OnComplete(() => text!.Value = to.ToString("f2", CultureInfo.InvariantCulture));
        return tween;
    }
}
