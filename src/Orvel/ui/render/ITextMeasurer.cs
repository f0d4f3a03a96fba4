namespace Orvel;

/// <summary>Text metrics used by layout. The window backend measures with real glyphs; headless uses <see cref="FixedTextMeasurer"/>.</summary>
public interface ITextMeasurer
{
    float MeasureWidth(Font? font, ReadOnlySpan<char> text, float fontSize);
    float LineHeight(Font? font, float fontSize);
}
