/*
 * Checks a parsed material file member by member and copies it into a new MaterialDescription. The
 * shader is required and is resolved through the CompileContext, as texture paths are. The other
 * members are optional, and leaving one out keeps what the description starts with. Texture, float
 * and vector names are free-form here, so their objects get a kind check instead of a list of
 * allowed members.
 */
using Orvel;

namespace OrvelPack;

/// <summary>Turns a material file (.mat.json) into its stored description.</summary>
internal static class MaterialCompiler
{
    /// <summary>
    /// A new top-level member must be added here as well as read in Compile, or ExpectObject
    /// rejects it as unknown.
    /// </summary>
    private static readonly string[] s_members = ["shader", "color", "renderQueue", "textures", "floats", "vectors", "keywords"];

    public static MaterialDescription Compile(ContentFile file, JsonNode root, CompileContext ctx)
    {
        var f = file.RelPath;
        JsonRead.ExpectObject(root, f, "", s_members);
        var m = new MaterialDescription();
        var shader = root["shader"] ?? throw new ContentException(f, root.Line, "shader", "a material needs a \"shader\" name");
        m.ShaderName = JsonRead.String(shader, f, "shader");
        if (m.ShaderName.Length == 0) throw new ContentException(f, shader.Line, "shader", "the shader name is empty");
        m.Shader = ctx.ShaderByName(file, m.ShaderName, shader, "shader");
        if (root["color"] is { } c) m.Color = JsonRead.Colour(c, f, "color");
        if (root["renderQueue"] is { } q)
        {
            long v = JsonRead.Integer(q, f, "renderQueue");
            // The range is tested on the long before the cast, so a huge number is reported and
            // cannot wrap into a valid int.
            m.RenderQueue = v is >= 0 and <= 100000 ? (int)v : throw new ContentException(f, q.Line, "renderQueue", "must be 0-100000");
        }
        if (root["textures"] is { } tex)
        {
            if (tex.Kind != JsonKind.Object) throw new ContentException(f, tex.Line, "textures", "expected an object of texture name to resource path");
            // A JSON null still adds an entry, with no texture behind it, which differs from
            // leaving the name out.
            foreach (var (name, v) in tex.Members)
                m.Textures.Add(new(name, v.Kind == JsonKind.Null ? null : ctx.Reference(file, JsonRead.String(v, f, "textures." + name), AssetKind.Texture, null, v, "textures." + name)));
        }
        if (root["floats"] is { } fl)
        {
            if (fl.Kind != JsonKind.Object) throw new ContentException(f, fl.Line, "floats", "expected an object of parameter name to number");
            foreach (var (name, v) in fl.Members) m.Floats.Add(new(name, JsonRead.Float(v, f, "floats." + name)));
        }
        if (root["vectors"] is { } vec)
        {
            if (vec.Kind != JsonKind.Object) throw new ContentException(f, vec.Line, "vectors", "expected an object of parameter name to [x, y, z, w]");
            // Exactly four numbers are needed, even for a parameter that uses fewer.
            foreach (var (name, v) in vec.Members) m.Vectors.Add(new(name, JsonRead.Vec4(v, f, "vectors." + name)));
        }
        if (root["keywords"] is { } kw)
        {
            if (kw.Kind != JsonKind.Array) throw new ContentException(f, kw.Line, "keywords", "expected an array of keyword names");
            for (int i = 0; i < kw.Items.Count; i++) m.Keywords.Add(JsonRead.String(kw.Items[i], f, $"keywords[{i}]"));
        }
        return m;
    }
}
