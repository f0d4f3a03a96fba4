namespace Orvel;

/// <summary>How a screen-size scaler reconciles a screen whose aspect differs from the reference.</summary>
public enum ScreenMatchMode
{
    /// <summary>Blend between matching width (0) and height (1) on a logarithmic scale.</summary>
    MatchWidthOrHeight = 0,
    /// <summary>The canvas is never smaller than the reference.</summary>
    Expand = 1,
    /// <summary>The canvas is never larger than the reference.</summary>
    Shrink = 2,
}
