namespace Orvel;

public sealed partial class Engine
{
    private UiSystem? m_ui;

    /// <summary>The UI state of this engine: canvases, cameras, event systems, render size.</summary>
    internal UiSystem Ui => m_ui ??= new UiSystem(this);
}
