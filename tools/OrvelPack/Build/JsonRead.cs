/*
 * Checks the kind of a parsed JSON node and converts it to a C# value, throwing a ContentException
 * when the two do not match. Parse gives the tree, and the other readers take one node plus a file
 * and a field path that serve only the error message. The larger readers rest on the smaller:
 * vectors and colour arrays go through Floats, which goes through Float, so a bad element is
 * reported under its own index. Nothing is kept between calls.
 */
using System.Globalization;
using System.Numerics;
using System.Text;

namespace OrvelPack;

/// <summary>Reading helpers that turn JSON shape errors into content errors with file, line and field.</summary>
internal static class JsonRead
{
    /// <summary>Parses the bytes of a JSON file: UTF-8 unless a byte order mark says otherwise.</summary>
    public static JsonNode Parse(byte[] bytes, string rel)
    {
        string text;
        // The reader consumes a byte order mark, so the parser does not see it. Bytes that are not
        // valid UTF-8 become replacement characters instead of raising an error here.
        using (var reader = new StreamReader(new MemoryStream(bytes), Encoding.UTF8, detectEncodingFromByteOrderMarks: true))
            text = reader.ReadToEnd();
        try { return JsonNode.Parse(text); }
        catch (JsonSyntaxException e) { throw new ContentException(rel, e.Line, "", $"bad JSON: {e.Message}"); }
    }

    /// <summary>
    /// Checks this level only and stops at the first unknown member. A missing member is not an
    /// error here; the caller decides what is required.
    /// </summary>
    public static void ExpectObject(JsonNode n, string file, string field, params string[] allowed)
    {
        if (n.Kind != JsonKind.Object) throw new ContentException(file, n.Line, field, $"expected an object, found {n.Describe()}");
        foreach (var (k, v) in n.Members)
            if (Array.IndexOf(allowed, k) < 0)
                throw new ContentException(file, v.Line, Join(field, k), $"unknown member \"{k}\" (allowed: {string.Join(", ", allowed)})");
    }

    /// <summary>
    /// At the root the field is empty and the member stands alone: "" and "name" give "name",
    /// "roots[0]" and "name" give "roots[0].name".
    /// </summary>
    public static string Join(string field, string member) => field.Length == 0 ? member : field + "." + member;

    public static string String(JsonNode n, string file, string field)
        => n.Kind == JsonKind.String ? n.Text : throw new ContentException(file, n.Line, field, $"expected a string, found {n.Describe()}");

    public static bool Bool(JsonNode n, string file, string field)
        => n.Kind == JsonKind.Bool ? n.Bool : throw new ContentException(file, n.Line, field, $"expected true or false, found {n.Describe()}");

    public static float Float(JsonNode n, string file, string field)
    {
        if (n.Kind != JsonKind.Number) throw new ContentException(file, n.Line, field, $"expected a number, found {n.Describe()}");
        double d = n.Number;
        // Tested as a double before the cast, because a value such as 1e39 would turn into
        // infinity as a float.
        if (double.IsInfinity(d) || Math.Abs(d) > float.MaxValue) throw new ContentException(file, n.Line, field, $"{n.Text} is out of range");
        return (float)d;
    }

    public static long Integer(JsonNode n, string file, string field)
        => n.Kind == JsonKind.Number && n.TryInteger(out long v) ? v : throw new ContentException(file, n.Line, field, $"expected a whole number, found {n.Describe()}");

    /// <summary>
    /// The counts are the accepted lengths, so passing 3, 4 takes either and the caller looks at
    /// the length of the result.
    /// </summary>
    public static float[] Floats(JsonNode n, string file, string field, params int[] counts)
    {
        if (n.Kind != JsonKind.Array || Array.IndexOf(counts, n.Items.Count) < 0)
            throw new ContentException(file, n.Line, field, $"expected an array of {string.Join(" or ", counts)} numbers, found {(n.Kind == JsonKind.Array ? $"{n.Items.Count} items" : n.Describe())}");
        var r = new float[n.Items.Count];
        for (int i = 0; i < r.Length; i++) r[i] = Float(n.Items[i], file, $"{field}[{i}]");
        return r;
    }

    public static Vector2 Vec2(JsonNode n, string file, string field) { var f = Floats(n, file, field, 2); return new(f[0], f[1]); }
    public static Vector3 Vec3(JsonNode n, string file, string field) { var f = Floats(n, file, field, 3); return new(f[0], f[1], f[2]); }
    public static Vector4 Vec4(JsonNode n, string file, string field) { var f = Floats(n, file, field, 4); return new(f[0], f[1], f[2], f[3]); }

    /// <summary>A colour as [r, g, b] / [r, g, b, a] (0-1) or "#RRGGBB" / "#RRGGBBAA".</summary>
    public static Orvel.Color Colour(JsonNode n, string file, string field)
    {
        if (n.Kind == JsonKind.String)
        {
            var hex = n.Text.TrimStart('#');
            if ((hex.Length == 6 || hex.Length == 8) && uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v))
            {
                // Six digits get an opaque alpha byte so that both forms unpack alike: FF8000
                // becomes FF8000FF, which gives 1, 0.502, 0, 1.
                if (hex.Length == 6) v = (v << 8) | 0xFF;
                return new Orvel.Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
            }
            throw new ContentException(file, n.Line, field, $"expected a colour \"#RRGGBB\" or \"#RRGGBBAA\", found {n.Describe()}");
        }
        var f = Floats(n, file, field, 3, 4);
        return new Orvel.Color(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1f);
    }
}
