namespace Orvel;

/// <summary>A clipboard that keeps the text in memory (the engine's own until a backend installs the system one).</summary>
public sealed class MemoryClipboard : IClipboard
{
    private string m_text = "";

    public string Text { get => m_text; set => m_text = value ?? ""; }
}
