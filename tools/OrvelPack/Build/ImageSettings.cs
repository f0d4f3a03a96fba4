/*
 * Reads the settings file beside an image into a pivot, a border, a pixel scale and a list of
 * extra sprites. Read starts from the field defaults and overwrites those the file gives, so an
 * image without settings yields a usable object too. Bad values throw a ContentException with the
 * file, line and field.
 */
using System.Numerics;
using Orvel;

namespace OrvelPack;

/// <summary>The optional settings of an image (file "Name.png.json"): sprite pivot, border, pixels per unit and extra sprites.</summary>
internal sealed class ImageSettings
{
    /// <summary>
    /// Line is where the sprite's object starts, so later errors about the sprite can point at it.
    /// </summary>
    public sealed record SubSprite(string Name, RectF Rect, Vector2 Pivot, Vector4 Border, int Line);

    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector4 Border;
    public float PixelsPerUnit = 100f;
    public List<SubSprite> Sprites = new();

    /// <summary>
    /// A missing member keeps its default. One written as null does not count as missing: it is a
    /// node of kind Null and goes through the same checks as another value.
    /// </summary>
    public static ImageSettings Read(ContentFile image, CompileContext ctx)
    {
        var s = new ImageSettings();
        if (image.SidecarFull is null) return s;
        var file = image.SidecarRel!;
        var root = JsonRead.Parse(ctx.ReadSource(image.SidecarFull, file), file);
        JsonRead.ExpectObject(root, file, "", "pivot", "border", "pixelsPerUnit", "sprites");
        if (root["pivot"] is { } p) s.Pivot = JsonRead.Vec2(p, file, "pivot");
        if (root["border"] is { } b) s.Border = JsonRead.Vec4(b, file, "border");
        if (root["pixelsPerUnit"] is { } ppu)
        {
            s.PixelsPerUnit = JsonRead.Float(ppu, file, "pixelsPerUnit");
            if (s.PixelsPerUnit <= 0) throw new ContentException(file, ppu.Line, "pixelsPerUnit", "must be greater than 0");
        }
        if (root["sprites"] is { } list)
        {
            if (list.Kind != JsonKind.Array) throw new ContentException(file, list.Line, "sprites", "expected an array of sprites");
            for (int i = 0; i < list.Items.Count; i++)
            {
                var it = list.Items[i];
                // Builds the field path for errors, such as "sprites[2].rect" for the third
                // sprite.
                var f = $"sprites[{i}]";
                JsonRead.ExpectObject(it, file, f, "name", "rect", "pivot", "border");
                // A missing name has no node of its own, so the error points at the line of the
                // sprite.
                var name = it["name"] is { Kind: JsonKind.String } n && n.Text.Length > 0 ? n.Text : throw new ContentException(file, it.Line, f + ".name", "a sprite needs a name");
                var rectNode = it["rect"] ?? throw new ContentException(file, it.Line, f + ".rect", "a sprite needs a rectangle [x, y, width, height]");
                var r = JsonRead.Vec4(rectNode, file, f + ".rect");
                // A sprite without pivot or border gets the centre and a zero border; it does not
                // inherit the values of the image.
                s.Sprites.Add(new SubSprite(name, new RectF(r.X, r.Y, r.Z, r.W),
                    it["pivot"] is { } sp ? JsonRead.Vec2(sp, file, f + ".pivot") : new Vector2(0.5f, 0.5f),
                    it["border"] is { } sb ? JsonRead.Vec4(sb, file, f + ".border") : default, it.Line));
            }
        }
        return s;
    }
}
