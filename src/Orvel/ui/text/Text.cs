using System.Numerics;

namespace Orvel;

/// <summary>
/// A text in a rectangle: font, size, colour, alignment, wrapping and line spacing. With rich text on,
/// &lt;color=#ff0000&gt;…&lt;/color&gt; and &lt;color=red&gt;…&lt;/color&gt; colour parts of it. The layout is cached until the
/// text, the style or the rectangle changes.
/// </summary>
public class Text : Graphic
{
    [CopiedField] private string m_text = "";
    [CopiedField] private Font? m_font;
    [CopiedField] private int m_fontSize = 14;
    [CopiedField] private TextAnchor m_alignment = TextAnchor.UpperLeft;
    [CopiedField] private HorizontalWrapMode m_horizontalOverflow = HorizontalWrapMode.Wrap;
    [CopiedField] private VerticalWrapMode m_verticalOverflow = VerticalWrapMode.Truncate;
    [CopiedField] private float m_lineSpacing = 1f;
    [CopiedField] private bool m_supportRichText = true;
    private readonly TextLayout m_layout = new();
    private readonly TextLayout m_measureLayout = new();
    [NotCopied] internal InputField? m_editor;

    /// <summary>The text shown (a member cannot share the type's name, hence Value).</summary>
    public string Value { get => m_text; set => m_text = value ?? ""; }
    public Font? Font { get => m_font; set => m_font = value; }
    public int FontSize { get => m_fontSize; set => m_fontSize = Math.Max(0, value); }
    public TextAnchor Alignment { get => m_alignment; set => m_alignment = value; }
    public HorizontalWrapMode HorizontalOverflow { get => m_horizontalOverflow; set => m_horizontalOverflow = value; }
    public VerticalWrapMode VerticalOverflow { get => m_verticalOverflow; set => m_verticalOverflow = value; }
    public float LineSpacing { get => m_lineSpacing; set => m_lineSpacing = value; }
    public bool SupportRichText { get => m_supportRichText; set => m_supportRichText = value; }

    /// <summary>How many times the layout was rebuilt (diagnostics).</summary>
    internal int LayoutBuilds => m_layout.Builds;

    private ITextMeasurer Measurer => UiSystem.Of(SceneObject)?.Measurer ?? FixedTextMeasurer.Instance;

    /// <summary>Width of the longest line without wrapping, in canvas units.</summary>
    public float PreferredWidth
    {
        get
        {
            m_measureLayout.Ensure(m_text, m_font, m_fontSize, 0, 0, m_alignment, HorizontalWrapMode.Overflow, VerticalWrapMode.Overflow, m_lineSpacing, m_supportRichText, Measurer);
            return m_measureLayout.MaxLineWidth;
        }
    }

    /// <summary>Height of all lines wrapped at the current width, in canvas units.</summary>
    public float PreferredHeight
    {
        get
        {
            var r = RectTransform.Rect;
            m_measureLayout.Ensure(m_text, m_font, m_fontSize, r.Width, 0, m_alignment, m_horizontalOverflow, VerticalWrapMode.Overflow, m_lineSpacing, m_supportRichText, Measurer);
            return m_measureLayout.TotalHeight;
        }
    }

    /// <summary>The layout for the current rectangle (built if needed).</summary>
    internal TextLayout GetLayout(ITextMeasurer measurer)
    {
        var r = RectTransform.Rect;
        m_layout.Ensure(m_text, m_font, m_fontSize, r.Width, r.Height, m_alignment, m_horizontalOverflow, m_verticalOverflow, m_lineSpacing, m_supportRichText, measurer);
        return m_layout;
    }

    public override void SetVerticesDirty() => m_layout.Invalidate();

    internal override void Draw(UiDrawContext ctx)
    {
        var layout = GetLayout(ctx.Measurer);
        var colour = DrawColor(ctx.Alpha);
        float shift = m_editor?.ScrollFor(this, layout, ctx.Measurer) ?? 0f;
        if (shift != 0f) ctx.Sink.PushClip(ctx.Rotated ? ctx.Affine.ToScreen(RectTransform.Rect, ctx.ScreenHeight) : ctx.Rect);
        m_editor?.DrawSelection(ctx, this, layout);
        if (colour.A > 0 && layout.RunCount > 0)
        {
            float sx = ctx.ScaleX, sy = ctx.ScaleY;
            float size = m_fontSize * sy;
            var runs = layout.Runs;
            for (int i = 0; i < layout.RunCount; i++)
            {
                ref var run = ref runs[i];
                var c = colour;
                if (run.Colour >= 0)
                {
                    var p = layout.Palette[run.Colour];
                    c = p with { A = p.A * colour.A };
                }
                if (c.A <= 0) continue;
                ctx.Text(m_font, layout.Plain.AsSpan(run.Start, run.Length), new Vector2(ctx.Rect.X + (run.X - shift) * sx, ctx.Rect.Y + run.Y * sy), size, c);
            }
        }
        m_editor?.DrawCaret(ctx, this, layout);
        if (shift != 0f) ctx.Sink.PopClip();
    }
}
