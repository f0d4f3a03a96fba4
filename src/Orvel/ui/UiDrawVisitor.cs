/*
 * Draws each visible graphic of a UI walk through one shared context. Begin has to run first, as
 * it supplies the sink; Graphic then refills the per-object fields before g.Draw reads them. Clip
 * changes count as draw calls too.
 */
namespace Orvel;

/// <summary>Sends the graphics of a walk to a draw sink.</summary>
internal sealed class UiDrawVisitor : UiVisitor
{
    public readonly UiDrawContext Context = new();

    public void Begin(IDrawSink sink, ITextMeasurer measurer)
    {
        Context.Sink = sink;
        Context.Measurer = measurer;
        Context.DrawCalls = 0;
    }

    public override void Graphic(Graphic g, in UiAffine affine, RectF local, RectF screen, float alpha, bool raycastable, bool visible, Canvas canvas)
    {
        if (!visible || alpha <= 0f) return;
        var ctx = Context;
        ctx.ScreenHeight = ScreenHeight;
        ctx.Affine = affine;
        ctx.ScaleX = affine.ScaleX;
        ctx.ScaleY = affine.ScaleY;
        // Mirrored maps take the rotated path as well, since a plain screen rectangle would lose
        // the flip.
        if (affine.IsUpright)
        {
            ctx.Rotated = false;
            ctx.Rect = screen;
        }
        else
        {
            ctx.Rotated = true;
            affine.Corners(local, ScreenHeight, out ctx.TopLeft, out ctx.TopRight, out ctx.BottomLeft);
            // A local size of 100 by 50 at scale 2 becomes a 200 by 100 frame at the origin.
            ctx.Rect = new RectF(0, 0, local.Width * ctx.ScaleX, local.Height * ctx.ScaleY);
        }
        ctx.Alpha = alpha;
        ctx.ReferencePixelsPerUnit = canvas.ReferencePixelsPerUnit;
        var material = g.Material;
        if (material is null) { g.Draw(ctx); return; }
        ctx.Sink.SetMaterial(material);
        g.Draw(ctx);
        // Resetting keeps the material from reaching the next graphic.
        ctx.Sink.SetMaterial(null);
    }

    public override void PushClip(RectF screen)
    {
        Context.Sink.PushClip(screen);
        Context.DrawCalls++;
    }

    public override void PopClip()
    {
        Context.Sink.PopClip();
        Context.DrawCalls++;
    }
}
