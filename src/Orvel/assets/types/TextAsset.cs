using System.Text;

namespace Orvel;

/// <summary>Raw bytes with a UTF-8 text view.</summary>
public sealed class TextAsset : Asset
{
    private string? m_text;

    public TextAsset(string name, byte[] bytes) : base(name) => Bytes = bytes;
    public TextAsset(string name, string text) : base(name) { Bytes = Encoding.UTF8.GetBytes(text); m_text = text; }

    public byte[] Bytes { get; }
    /// <summary>The bytes as UTF-8 (a leading byte-order mark is dropped).</summary>
    public string Text => m_text ??= DecodeUtf8(Bytes);

    private static string DecodeUtf8(byte[] b)
        => b.Length >= 3 && b[0] == 0xEF && b[1] == 0xBB && b[2] == 0xBF ? Encoding.UTF8.GetString(b, 3, b.Length - 3) : Encoding.UTF8.GetString(b);

    public override string ToString() => Text;
}
