using System.Numerics;

namespace Orvel;

/// <summary>
/// Draws the UI of an engine into a sink: cameras by depth, their canvases by sort order, then overlay canvases;
/// graphics back to front in hierarchy order, with canvas-group alpha and mask clipping. Call once per frame from
/// the backend's draw hook. Nothing is allocated per frame once texts are laid out.
/// </summary>
public static class UiRenderer
{
    /// <summary>Draws at the engine's render resolution (<see cref="ScreenState.CurrentResolution"/>).</summary>
    public static void Render(Engine engine, IDrawSink sink, ITextMeasurer measurer)
    {
        ArgumentNullException.ThrowIfNull(engine);
        engine.Ui.SetRenderSize(null);
        Draw(engine, sink, measurer);
    }

    /// <summary>Draws for a render area of the given size (pixels); the UI is laid out for that size.</summary>
    public static void Render(Engine engine, IDrawSink sink, ITextMeasurer measurer, Vector2 renderSize)
    {
        ArgumentNullException.ThrowIfNull(engine);
        engine.Ui.SetRenderSize(renderSize);
        Draw(engine, sink, measurer);
    }

    private static void Draw(Engine engine, IDrawSink sink, ITextMeasurer measurer)
    {
        ArgumentNullException.ThrowIfNull(sink);
        ArgumentNullException.ThrowIfNull(measurer);
        var ui = engine.Ui;
        ui.Measurer = measurer;
        ui.RunLayout();
        var v = ui.m_drawVisitor;
        v.Begin(sink, measurer);
        ui.m_walker.Walk(ui, v);
        ui.LastDrawCalls = v.Context.DrawCalls;
    }

    /// <summary>Calls made into the sink by the last render of the engine (quads, texts, triangles, clips).</summary>
    public static int LastDrawCalls(Engine engine) => engine.Ui.LastDrawCalls;

    /// <summary>The size the UI of the engine is laid out for.</summary>
    public static Vector2 RenderSize(Engine engine) => engine.Ui.RenderSize;

    /// <summary>Lays the UI out for a fixed size (null: the engine's render resolution) without drawing; the event system hit-tests against it.</summary>
    public static void SetRenderSize(Engine engine, Vector2? renderSize) => engine.Ui.SetRenderSize(renderSize);
}
