using Orvel;

namespace SlotGame.Logic;

/// <summary>Sets a label's text and shrinks its font, down to <see cref="MinSize"/>, until the widest line fits its rectangle.</summary>
public static class LabelFit
{
    public const int MinSize = 12;

    /// <param name="size">The label's own font size, the largest it is shown at.</param>
    public static void Set(Text label, string value, int size)
    {
        if (label.Value == value && label.FontSize <= size) return;
        label.Value = value;
        label.FontSize = size;
        float width = label.RectTransform.Rect.Width;
        if (width <= 0) return;
        float measured = label.PreferredWidth;
        if (measured <= width) return;
        label.FontSize = Math.Max(MinSize, (int)(size * width / measured));
        while (label.FontSize > MinSize && label.PreferredWidth > width) label.FontSize--;
    }
}
