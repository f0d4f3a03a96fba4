/*
 * Recognises the colour markup that TextLayout.Strip meets while it copies a text. MatchTag
 * examines one '<', returns how many characters the tag covers, and tells through its out values
 * whether a colour opens or closes. Colour values go through TryParseColour, which hands them to
 * TryHex or TryName. Nothing is kept between calls, so the nesting of colours is up to the caller.
 */
namespace Orvel;

/// <summary>Parses the colour markup of texts: &lt;color=#rrggbb[aa]&gt; or &lt;color=name&gt; … &lt;/color&gt;; &lt;b&gt;, &lt;i&gt; and &lt;size&gt; tags are removed.</summary>
internal static class RichText
{
    /// <summary>Parses a colour value: "#rgb", "#rgba", "#rrggbb", "#rrggbbaa" or a colour name.</summary>
    public static bool TryParseColour(ReadOnlySpan<char> s, out Color colour)
    {
        colour = Color.White;
        // Spaces go first, then quotes, so color="red" and color='red' parse like the bare name.
        s = s.Trim().Trim('"').Trim('\'');
        if (s.Length > 0 && s[0] == '#')
        {
            var hex = s[1..];
            if (hex.Length is 3 or 4)
            {
                // Short forms double each digit: "f80" becomes "ff8800", and a fourth digit
                // becomes the alpha pair.
                Span<char> wide = stackalloc char[8];
                for (int i = 0; i < hex.Length; i++) { wide[i * 2] = hex[i]; wide[i * 2 + 1] = hex[i]; }
                return TryHex(wide[..(hex.Length * 2)], out colour);
            }
            return hex.Length is 6 or 8 && TryHex(hex, out colour);
        }
        return TryName(s, out colour);
    }

    private static bool TryHex(ReadOnlySpan<char> hex, out Color colour)
    {
        colour = Color.White;
        // Alpha starts at 1 because six digits fill only the first three slots. Each pair is
        // scaled to 0..1: "80" is 8 * 16 + 0 = 128, about 0.502.
        Span<float> c = stackalloc float[4] { 1, 1, 1, 1 };
        for (int i = 0; i < hex.Length / 2; i++)
        {
            int hi = HexValue(hex[i * 2]), lo = HexValue(hex[i * 2 + 1]);
            if (hi < 0 || lo < 0) return false;
            c[i] = (hi * 16 + lo) / 255f;
        }
        colour = new Color(c[0], c[1], c[2], c[3]);
        return true;
    }

    private static int HexValue(char ch) => ch switch
    {
        >= '0' and <= '9' => ch - '0',
        >= 'a' and <= 'f' => ch - 'a' + 10,
        >= 'A' and <= 'F' => ch - 'A' + 10,
        _ => -1,
    };

    private static bool TryName(ReadOnlySpan<char> name, out Color colour)
    {
        Span<char> lower = stackalloc char[Math.Min(name.Length, 16)];
        // ToLowerInvariant needs a buffer at least as long as the name, so longer names must leave
        // before it.
        if (name.Length > 16) { colour = Color.White; return false; }
        name.ToLowerInvariant(lower);
        colour = lower switch
        {
            "red" => Color.Red,
            "green" => new Color(0, 0.5f, 0),
            "lime" => Color.Green,
            "blue" => Color.Blue,
            "white" => Color.White,
            "black" => Color.Black,
            "yellow" => new Color(1, 1, 0),
            "cyan" or "aqua" => new Color(0, 1, 1),
            "magenta" or "fuchsia" => new Color(1, 0, 1),
            "grey" or "gray" => new Color(0.5f, 0.5f, 0.5f),
            "orange" => new Color(1, 0.647f, 0),
            "purple" => new Color(0.5f, 0, 0.5f),
            "brown" => new Color(0.647f, 0.165f, 0.165f),
            "navy" => new Color(0, 0, 0.5f),
            "teal" => new Color(0, 0.5f, 0.5f),
            "silver" => new Color(0.75f, 0.75f, 0.75f),
            "maroon" => new Color(0.5f, 0, 0),
            "olive" => new Color(0.5f, 0.5f, 0),
            _ => new Color(-1, -1, -1, -1),
        };
        // The default arm's alpha of -1 marks an unknown or empty name; colour still holds it
        // then, so use it only when the result is true.
        return colour.A >= 0;
    }

    /// <summary>Recognises a tag at <paramref name="start"/> ('&lt;'); returns its length (0 when it is not markup).</summary>
    public static int MatchTag(string text, int start, out TagKind kind, out Color colour)
    {
        kind = TagKind.Other;
        colour = Color.White;
        int end = text.IndexOf('>', start + 1);
        if (end < 0) return 0;
        var body = text.AsSpan(start + 1, end - start - 1);
        if (body.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
        {
            // A colour that does not parse makes the whole tag ordinary text, shown as typed.
            if (!TryParseColour(body[6..], out colour)) return 0;
            kind = TagKind.ColourOpen;
        }
        else if (body.Equals("/color", StringComparison.OrdinalIgnoreCase)) kind = TagKind.ColourClose;
        else if (body is "b" or "/b" or "i" or "/i" or "/size" || body.StartsWith("size=", StringComparison.OrdinalIgnoreCase)) kind = TagKind.Other;
        else return 0;
        // Counts both brackets: for a b tag at 0, end is 2 and the result 3.
        return end - start + 1;
    }

    internal enum TagKind { Other, ColourOpen, ColourClose }
}
