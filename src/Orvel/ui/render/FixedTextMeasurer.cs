namespace Orvel;

/// <summary>Headless metrics: Latin characters are half the font size wide, wide (CJK) characters the full size.</summary>
public sealed class FixedTextMeasurer : ITextMeasurer
{
    public static readonly FixedTextMeasurer Instance = new();

    public float MeasureWidth(Font? font, ReadOnlySpan<char> text, float fontSize)
    {
        float w = 0;
        foreach (var ch in text) w += ch >= 0x2E80 ? fontSize : fontSize * 0.5f;
        return w;
    }

    public float LineHeight(Font? font, float fontSize) => fontSize * 1.2f;
}
