namespace Orvel;

/// <summary>
/// A font: a family name and optionally the bytes of a TrueType/OpenType file. A font without data is drawn with
/// the backend's default faces (a Latin face plus the system CJK face).
/// </summary>
public sealed class Font : Asset
{
    public Font(string name, byte[]? data = null) : base(name) => Data = data;

    public byte[]? Data { get; }

    /// <summary>Backend-owned glyph cache; the engine never reads it.</summary>
    public object? BackendHandle { get; set; }
}
