namespace Orvel;

/// <summary>The current engine's clipboard, used by input fields for Ctrl+C, Ctrl+X and Ctrl+V.</summary>
public static class Clipboard
{
    /// <summary>The copied text.</summary>
    public static string Text
    {
        get => Current().Clipboard.Text ?? "";
        set => Current().Clipboard.Text = value ?? "";
    }

    /// <summary>Where the text is kept; a backend sets its system clipboard here.</summary>
    public static IClipboard Provider
    {
        get => Current().Clipboard;
        set => Current().Clipboard = value ?? throw new ArgumentNullException(nameof(value));
    }

    private static UiSystem Current() => (Engine.Current ?? throw new InvalidOperationException("No engine is running.")).Ui;
}
