/*
 * Groups a control's state tints, multiplier and fade time into one immutable value, so changing
 * one means assigning a modified copy.
 */
namespace Orvel;

/// <summary>The tints of a control's target graphic in each state.</summary>
public readonly record struct ColorBlock(Color NormalColor, Color HighlightedColor, Color PressedColor, Color SelectedColor, Color DisabledColor,
    float ColorMultiplier = 1f, float FadeDuration = 0.1f)
{
    /// <summary>
    /// Takes multiplier 1 and fade 0.1 from the parameter defaults, which default(ColorBlock) would
    /// leave at zero.
    /// </summary>
    public static readonly ColorBlock Default = new(
        Color.White,
        new Color(0.9607843f, 0.9607843f, 0.9607843f),
        new Color(0.7843137f, 0.7843137f, 0.7843137f),
        new Color(0.9607843f, 0.9607843f, 0.9607843f),
        new Color(0.7843137f, 0.7843137f, 0.7843137f, 0.5019608f));
}
