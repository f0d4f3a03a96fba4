namespace Orvel;

/// <summary>An editable one- or multi-line text.</summary>
public sealed class InputField : Behaviour
{
    internal void DrawSelection(UiDrawContext ctx, Text text, TextLayout layout) { }
    internal void DrawCaret(UiDrawContext ctx, Text text, TextLayout layout) { }
}
