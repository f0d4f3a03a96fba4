using System.Numerics;
using Orvel;

namespace VOKRA;

/// <summary>Sizes one rectangle to the UI's logical screen size at creation.</summary>
public class ScreenMatchSize : Behaviour
{
    /// <summary>The canvas whose scaler gives the logical size.</summary>
    public Canvas? mCans;

    /// <summary>The rectangle to size.</summary>
    public RectTransform? mTargetObj;

    protected override void Awake() => Resize();

    /// <summary>
    /// Matching the width (match factor 0) the target becomes (uw, uh / (sw / uw)); otherwise (uw / (sh / uh), uh),
    /// where (uw, uh) is the logical screen size and (sw, sh) the target's size delta.
    /// </summary>
    public void Resize()
    {
        if (!IsAlive(mCans)) return;
        if (!IsAlive(mTargetObj))
        {
            Util.LogWarning("ScreenMatchSize: '" + SceneObject.Name + "' has no target to size");
            return;
        }
        var scaler = mCans!.GetComponent<CanvasScaler>();
        if (scaler is null)
        {
            Util.LogWarning("ScreenMatchSize: the canvas '" + mCans.SceneObject.Name + "' has no canvas scaler");
            return;
        }
        var ui = GetUIScreenSize(mCans);
        var size = mTargetObj!.SizeDelta;
        bool matchWidth = scaler.MatchWidthOrHeight == 0f;
        if (matchWidth ? size.X == 0f : size.Y == 0f)
        {
            Util.LogWarning("ScreenMatchSize: '" + mTargetObj.SceneObject.Name + "' has no size to scale from");
            return;
        }
        mTargetObj.SizeDelta = matchWidth
            ? new Vector2(ui.X, ui.Y / (size.X / ui.X))
            : new Vector2(ui.X / (size.Y / ui.Y), ui.Y);
    }

    /// <summary>
    /// The UI's logical screen size for a canvas: with the scaler's reference (refX, refY) and the render resolution
    /// W × H, match factor 0 gives (refX, H / (W / refX)), any other factor (W / (H / refY), refY). Without a scaler,
    /// the render resolution itself.
    /// </summary>
    public static Vector2 GetUIScreenSize(Canvas? cas)
    {
        var res = Screen.CurrentResolution;
        float w = res.Width, h = res.Height;
        var scaler = IsAlive(cas) ? cas!.GetComponent<CanvasScaler>() : null;
        if (scaler is null) return new Vector2(w, h);
        var reference = scaler.ReferenceResolution;
        if (scaler.MatchWidthOrHeight == 0f) return new Vector2(reference.X, h / (w / reference.X));
        return new Vector2(w / (h / reference.Y), reference.Y);
    }
}
