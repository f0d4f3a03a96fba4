namespace Orvel;

/// <summary>What a graphic needs to draw itself: the sink, the measurer, its rectangle on screen and the inherited alpha.</summary>
internal sealed class UiDrawContext
{
    public IDrawSink Sink = null!;
    public ITextMeasurer Measurer = FixedTextMeasurer.Instance;
    public float ScreenHeight;
    public UiAffine Affine;
    /// <summary>The graphic's rectangle in render pixels, origin top-left.</summary>
    public RectF Rect;
    /// <summary>Canvas-group alpha of the graphic's object.</summary>
    public float Alpha = 1f;
    /// <summary>Canvas units per sprite pixel of the canvas (reference pixels per unit / sprite pixels per unit).</summary>
    public float ReferencePixelsPerUnit = 100f;
    public int DrawCalls;
}
