namespace Orvel;

/// <summary>Receives the graphics of the UI in drawing order from <see cref="UiWalker"/>.</summary>
internal abstract class UiVisitor
{
    public float ScreenHeight;

    /// <param name="g">The graphic.</param>
    /// <param name="affine">Local-to-render mapping of its rectangle.</param>
    /// <param name="local">Its rectangle in local space.</param>
    /// <param name="screen">The bounds of its rectangle in render pixels, origin top-left.</param>
    /// <param name="alpha">Inherited canvas-group alpha.</param>
    /// <param name="raycastable">Its canvas hit-tests and no canvas group blocks it.</param>
    /// <param name="visible">False for the graphic of a mask that hides it.</param>
    public abstract void Graphic(Graphic g, in UiAffine affine, RectF local, RectF screen, float alpha, bool raycastable, bool visible, Canvas canvas);
    public abstract void PushClip(RectF screen);
    public abstract void PopClip();
}
