namespace Orvel;

public sealed partial class Engine
{
    private UiSystem? m_ui;

    /// <summary>The UI state of this engine: canvases, cameras, event systems, render size.</summary>
    internal UiSystem Ui => m_ui ??= new UiSystem(this);

    /// <summary>
    /// Where this engine's input fields copy to and paste from. Until a backend sets its system clipboard here this
    /// is a <see cref="MemoryClipboard"/> of this engine alone.
    /// </summary>
    public IClipboard Clipboard
    {
        get => Ui.Clipboard;
        set => Ui.Clipboard = value ?? throw new ArgumentNullException(nameof(value));
    }
}
