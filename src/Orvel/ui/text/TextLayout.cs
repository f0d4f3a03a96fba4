/*
 * Turns a text into positioned lines and single-colour runs, and maps between character indexes
 * and points for a caret. Ensure compares its arguments with the stored key and calls Build only
 * on a difference; Build strips markup, wraps, truncates, aligns and splits runs, in that order.
 * The arrays are reused and may be replaced by larger ones, so read them after Ensure and only up
 * to their counts. CaretPosition and IndexAt measure again and need the measurer, font and size of
 * the last build.
 */
using System.Numerics;

namespace Orvel;

/// <summary>
/// The laid-out lines of a text: markup stripped, wrapped to a width, aligned, split into runs of one colour.
/// Built once per change of text, size, rectangle or style; positions are canvas units from the rectangle's top-left.
/// </summary>
internal sealed class TextLayout
{
    internal struct Run { public int Start, Length, Colour; public float X, Y; }
    /// <summary>
    /// Start and Length index Plain. They leave out the newline and trailing spaces, so one line's
    /// end need not touch the next line's Start.
    /// </summary>
    internal struct Line { public int Start, Length; public float X, Y, Width; }

    // Key of the cached layout.
    private string? m_text;
    private Font? m_font;
    private int m_fontSize = -1;
    private float m_width = -1, m_height = -1, m_spacing;
    private TextAnchor m_anchor;
    private HorizontalWrapMode m_hWrap;
    private VerticalWrapMode m_vWrap;
    private bool m_rich;
    private ITextMeasurer? m_measurer;

    public char[] Plain = new char[16];
    public int PlainLength;
    /// <summary>Per plain character: index into <see cref="Palette"/>, or -1 for the text's own colour.</summary>
    public int[] ColourOf = new int[16];
    public Color[] Palette = new Color[4];
    public int PaletteCount;
    public Line[] Lines = new Line[4];
    /// <summary>
    /// Counts the lines kept after truncation; MaxLineWidth and TotalHeight still include the
    /// dropped ones.
    /// </summary>
    public int LineCount;
    public Run[] Runs = new Run[4];
    public int RunCount;
    public float LineHeight;
    public float LineAdvance;
    /// <summary>Width of the widest line.</summary>
    public float MaxLineWidth;
    /// <summary>Height of all the lines (before truncation).</summary>
    public float TotalHeight;

    public int Builds { get; private set; }

    /// <summary>
    /// Returns true when the layout was rebuilt. Sizes are compared exactly, so the slightest
    /// change of the rectangle rebuilds.
    /// </summary>
    public bool Ensure(string text, Font? font, int fontSize, float width, float height, TextAnchor anchor,
        HorizontalWrapMode hWrap, VerticalWrapMode vWrap, float spacing, bool rich, ITextMeasurer measurer)
    {
        if ((ReferenceEquals(text, m_text) || string.Equals(text, m_text, StringComparison.Ordinal)) && font == m_font && fontSize == m_fontSize && width == m_width && height == m_height
            && anchor == m_anchor && hWrap == m_hWrap && vWrap == m_vWrap && spacing == m_spacing && rich == m_rich
            && ReferenceEquals(measurer, m_measurer))
            return false;
        m_text = text; m_font = font; m_fontSize = fontSize; m_width = width; m_height = height; m_anchor = anchor;
        m_hWrap = hWrap; m_vWrap = vWrap; m_spacing = spacing; m_rich = rich; m_measurer = measurer;
        Build(text, font, fontSize, width, height, anchor, hWrap, vWrap, spacing, rich, measurer);
        Builds++;
        return true;
    }

    /// <summary>
    /// A null key equals no text, so the next Ensure rebuilds even with unchanged arguments.
    /// </summary>
    public void Invalidate() => m_text = null;

    private void Build(string text, Font? font, int fontSize, float width, float height, TextAnchor anchor,
        HorizontalWrapMode hWrap, VerticalWrapMode vWrap, float spacing, bool rich, ITextMeasurer measurer)
    {
        Strip(text, rich);
        LineCount = 0;
        RunCount = 0;
        MaxLineWidth = 0;
        float size = Math.Max(0, fontSize);
        LineHeight = measurer.LineHeight(font, size);
        LineAdvance = LineHeight * spacing;
        // A width of 0 turns wrapping off instead of putting each character on its own line.
        bool wrap = hWrap == HorizontalWrapMode.Wrap && width > 0;
        var plain = Plain.AsSpan(0, PlainLength);

        // lastBreak is the index where a next line could start, or -1 when the current line has no
        // such place yet.
        int lineStart = 0, lastBreak = -1;
        float lineWidth = 0;
        for (int i = 0; i < plain.Length; i++)
        {
            char ch = plain[i];
            if (ch == '\n')
            {
                AddLine(lineStart, i, measurer, font, size);
                lineStart = i + 1; lastBreak = -1; lineWidth = 0;
                continue;
            }
            float cw = measurer.MeasureWidth(font, plain.Slice(i, 1), size);
            // The i > lineStart test keeps at least one character on a line, however narrow the
            // width. A space never forces a wrap; it may hang over the edge, and AddLine trims it.
            if (wrap && lineWidth + cw > width + 0.001f && i > lineStart && ch != ' ')
            {
                // Without a break place the word is cut at i. With width 50 and 10 per character,
                // "abc defg" overflows at 'e' (60); lastBreak is 4, so the line is "abc" and the
                // next starts at 'd' with lineWidth 20.
                int breakAt = lastBreak > lineStart ? lastBreak : i;
                AddLine(lineStart, breakAt, measurer, font, size);
                lineStart = breakAt;
                while (lineStart < plain.Length && plain[lineStart] == ' ') lineStart++;
                lastBreak = -1;
                lineWidth = lineStart <= i ? measurer.MeasureWidth(font, plain[lineStart..(i + 1)], size) : 0;
                if (lineStart > i) continue;
            }
            else lineWidth += cw;
            // Text from U+2E80 up can break before or after a character without a space, but not
            // just before closing punctuation, which would otherwise start a line.
            bool nextClosing = i + 1 < plain.Length && IsClosingPunctuation(plain[i + 1]);
            if (ch == ' ' || (!nextClosing && (IsWide(ch) || (i + 1 < plain.Length && IsWide(plain[i + 1]))))) lastBreak = i + 1;
        }
        // Runs even when nothing is left, so an empty text has one empty line and a final newline
        // adds one; a caret then has a line to stand on.
        AddLine(lineStart, plain.Length, measurer, font, size);

        TotalHeight = LineCount == 0 ? 0 : (LineCount - 1) * LineAdvance + LineHeight;
        if (vWrap == VerticalWrapMode.Truncate && height > 0)
        {
            // The last line needs its full LineHeight, not the advance: with height 50, LineHeight
            // 20 and LineAdvance 30, two lines fit (30 + 20). None fit if the first is too tall.
            int fit = 0;
            while (fit < LineCount && fit * LineAdvance + LineHeight <= height + 0.001f) fit++;
            LineCount = fit;
        }
        float shown = LineCount == 0 ? 0 : (LineCount - 1) * LineAdvance + LineHeight;
        // The anchor's number is read as row * 3 + column, so 4 is the middle row and centre
        // column.
        int row = (int)anchor / 3, col = (int)anchor % 3;
        float top = row switch { 0 => 0, 1 => (height - shown) * 0.5f, _ => height - shown };
        for (int l = 0; l < LineCount; l++)
        {
            ref var line = ref Lines[l];
            line.Y = top + l * LineAdvance;
            line.X = col switch { 0 => 0, 1 => (width - line.Width) * 0.5f, _ => width - line.Width };
            // Must follow the X and Y assignments, since runs copy their position from the line.
            SplitRuns(ref line, measurer, font, size);
        }
    }

    private static bool IsWide(char ch) => ch >= 0x2E80;
    private static bool IsClosingPunctuation(char ch) => ch is '，' or '。' or '！' or '？' or '、' or '；' or '：' or '）' or '」' or '』';

    private void AddLine(int start, int end, ITextMeasurer measurer, Font? font, float size)
    {
        while (end > start && Plain[end - 1] == ' ') end--;
        if (LineCount == Lines.Length) Array.Resize(ref Lines, Lines.Length * 2);
        // Measured after trimming, so trailing spaces do not shift centred or right-aligned lines.
        float w = end > start ? measurer.MeasureWidth(font, Plain.AsSpan(start, end - start), size) : 0;
        Lines[LineCount++] = new Line { Start = start, Length = end - start, Width = w };
        if (w > MaxLineWidth) MaxLineWidth = w;
    }

    private void SplitRuns(ref Line line, ITextMeasurer measurer, Font? font, float size)
    {
        int i = line.Start, end = line.Start + line.Length;
        float x = line.X;
        while (i < end)
        {
            int colour = ColourOf[i], j = i + 1;
            while (j < end && ColourOf[j] == colour) j++;
            if (RunCount == Runs.Length) Array.Resize(ref Runs, Runs.Length * 2);
            Runs[RunCount++] = new Run { Start = i, Length = j - i, Colour = colour, X = x, Y = line.Y };
            // X only has to advance when another run follows on the line.
            if (j < end) x += measurer.MeasureWidth(font, Plain.AsSpan(i, j - i), size);
            i = j;
        }
    }

    private void Strip(string text, bool rich)
    {
        // Stripping never lengthens a text, so room for text.Length is enough. Both arrays grow
        // together because they share an index.
        if (Plain.Length < text.Length) { Plain = new char[text.Length]; ColourOf = new int[text.Length]; }
        PaletteCount = 0;
        int n = 0;
        Span<int> stack = stackalloc int[16];
        int depth = 0;
        for (int i = 0; i < text.Length; i++)
        {
            char ch = text[i];
            if (rich && ch == '<')
            {
                int len = RichText.MatchTag(text, i, out var kind, out var colour);
                if (len > 0)
                {
                    if (kind == RichText.TagKind.ColourOpen)
                    {
                        if (PaletteCount == Palette.Length) Array.Resize(ref Palette, Palette.Length * 2);
                        Palette[PaletteCount] = colour;
                        // Colours nested deeper than 16 are not stacked, but depth still counts
                        // them so that closing tags pair up; their text takes the sixteenth
                        // colour.
                        if (depth < stack.Length) stack[depth] = PaletteCount;
                        depth++;
                        PaletteCount++;
                    }
                    else if (kind == RichText.TagKind.ColourClose && depth > 0) depth--;
                    // One less than the tag's length, because the loop adds the last step.
                    i += len - 1;
                    continue;
                }
            }
            // Dropped so that "\r\n" gives a single line break.
            if (ch == '\r') continue;
            Plain[n] = ch;
            ColourOf[n] = depth == 0 ? -1 : stack[Math.Min(depth, stack.Length) - 1];
            n++;
        }
        PlainLength = n;
    }

    /// <summary>Caret position (canvas units from the top-left) before plain character <paramref name="index"/>.</summary>
    public Vector2 CaretPosition(int index, ITextMeasurer measurer, Font? font, int fontSize)
    {
        if (LineCount == 0) return Vector2.Zero;
        int l = LineOf(index);
        ref var line = ref Lines[l];
        // An index on trimmed spaces or the newline is clamped to the line's end.
        int k = Math.Clamp(index - line.Start, 0, line.Length);
        float x = line.X + (k > 0 ? measurer.MeasureWidth(font, Plain.AsSpan(line.Start, k), fontSize) : 0);
        return new Vector2(x, line.Y);
    }

    /// <summary>
    /// A line owns every index up to the next line's Start, including skipped spaces; indexes past
    /// the last kept line fall to that line.
    /// </summary>
    public int LineOf(int index)
    {
        for (int l = 0; l < LineCount - 1; l++)
            if (index < Lines[l + 1].Start) return l;
        return Math.Max(0, LineCount - 1);
    }

    /// <summary>The plain character index nearest to a point (canvas units from the top-left).</summary>
    public int IndexAt(Vector2 p, ITextMeasurer measurer, Font? font, int fontSize)
    {
        if (LineCount == 0) return 0;
        // Points above or below the lines clamp to the first or last one, and an advance of 0
        // avoids the division.
        int l = LineAdvance > 0 ? Math.Clamp((int)MathF.Floor(p.Y / LineAdvance), 0, LineCount - 1) : 0;
        ref var line = ref Lines[l];
        float x = line.X;
        for (int k = 0; k < line.Length; k++)
        {
            float cw = measurer.MeasureWidth(font, Plain.AsSpan(line.Start + k, 1), fontSize);
            // The middle of a character decides: with widths of 10, x = 14 gives index 1 and x =
            // 16 gives index 2.
            if (p.X < x + cw * 0.5f) return line.Start + k;
            x += cw;
        }
        return line.Start + line.Length;
    }
}
