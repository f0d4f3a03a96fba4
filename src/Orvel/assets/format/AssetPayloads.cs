/*
 * Turns in-memory asset descriptions into the byte payloads stored in bundles. Apart from Text,
 * each public encoder fills a BundleBinaryWriter value by value and returns a copy of the written
 * bytes. The fixed parts carry no names or offsets, so the order of the writes is the format, and
 * a reader must consume the values in the same sequence. References pass through WriteRef or
 * WriteOptionalRef, mirrored here by ReadRef and ReadOptionalRef. Object trees pass through the
 * recursive WriteNode, mirrored by TemplateDecoder.ReadNode.
 */
using System.Numerics;
using System.Runtime.InteropServices;

namespace Orvel;

/// <summary>Encoders of the payload of each asset kind (the layouts are documented in docs/bundle-format.md).</summary>
public static class AssetPayloads
{
    /// <summary>
    /// These tags are the first byte of a texture or audio payload and tell which form follows, so
    /// changing a number changes the meaning of bundles already written.
    /// </summary>
    internal const byte TextureImageFile = 0, TextureRaw = 1;
    internal const byte AudioWav = 0, AudioOgg = 1, AudioRaw = 2;

    /// <summary>
    /// Cloned so that later changes to the caller's array do not reach the payload.
    /// </summary>
    public static byte[] Text(byte[] bytes) => (byte[])bytes.Clone();

    /// <summary>A texture stored as an image file (PNG), decoded when the asset is loaded.</summary>
    public static byte[] TextureImage(ReadOnlySpan<byte> imageFile)
    {
        var w = new BundleBinaryWriter(imageFile.Length + 8);
        w.U8(TextureImageFile);
        // No length is written: the image file runs to the end of the payload, so nothing may be
        // appended after it.
        w.Bytes(imageFile);
        return w.ToArray();
    }

    /// <summary>A texture stored as raw RGBA32 pixels, rows from the top.</summary>
    public static byte[] TextureRawPixels(int width, int height, ReadOnlySpan<Color32> pixels)
    {
        if (width <= 0 || height <= 0 || pixels.Length != width * height) throw new ArgumentException("Pixel count does not match the size.");
        // The 16 spare bytes cover the tag and two sizes of at most five bytes each, so four-byte
        // pixels fit without the buffer growing.
        var w = new BundleBinaryWriter(pixels.Length * 4 + 16);
        w.U8(TextureRaw);
        w.VarU((ulong)width);
        w.VarU((ulong)height);
        w.Bytes(MemoryMarshal.AsBytes(pixels));
        return w.ToArray();
    }

    public static byte[] Sprite(SpriteDescription s)
    {
        var w = new BundleBinaryWriter();
        WriteRef(w, s.Texture);
        // The flag byte tells a reader whether four rectangle floats follow or the pivot comes
        // next.
        w.U8(s.Rect.HasValue ? (byte)1 : (byte)0);
        if (s.Rect is { } r) { w.F32(r.X); w.F32(r.Y); w.F32(r.Width); w.F32(r.Height); }
        w.F32(s.Pivot.X); w.F32(s.Pivot.Y);
        w.F32(s.Border.X); w.F32(s.Border.Y); w.F32(s.Border.Z); w.F32(s.Border.W);
        w.F32(s.PixelsPerUnit);
        return w.ToArray();
    }

    /// <summary>An audio clip stored as a WAV or Ogg Vorbis file, decoded when the asset is loaded.</summary>
    public static byte[] AudioFile(ReadOnlySpan<byte> file, bool oggVorbis)
    {
        var w = new BundleBinaryWriter(file.Length + 8);
        w.U8(oggVorbis ? AudioOgg : AudioWav);
        w.Bytes(file);
        return w.ToArray();
    }

    public static byte[] AudioSamples(int channels, int frequency, ReadOnlySpan<float> samples)
    {
        var w = new BundleBinaryWriter(samples.Length * 4 + 16);
        w.U8(AudioRaw);
        w.VarU((ulong)channels);
        w.VarU((ulong)frequency);
        // The count is the length of the whole span, not divided by the number of channels.
        w.VarU((ulong)samples.Length);
        w.Bytes(MemoryMarshal.AsBytes(samples));
        return w.ToArray();
    }

    public static byte[] Material(MaterialDescription m)
    {
        var w = new BundleBinaryWriter();
        w.Str(m.ShaderName);
        // The name above is written even when a shader asset is given, because it is the fallback
        // when that asset is not found.
        WriteOptionalRef(w, m.Shader);
        w.F32(m.Color.R); w.F32(m.Color.G); w.F32(m.Color.B); w.F32(m.Color.A);
        // Zigzag keeps small numbers short whatever their sign: the default 3000 becomes 6000 and
        // takes two bytes.
        w.VarI(m.RenderQueue);
        w.VarU((ulong)m.Textures.Count);
        // Pairs are written in list order and duplicate names are kept. A texture slot without an
        // asset still stores its name, followed by a zero flag.
        foreach (var (name, tex) in m.Textures) { w.Str(name); WriteOptionalRef(w, tex); }
        w.VarU((ulong)m.Floats.Count);
        foreach (var (name, v) in m.Floats) { w.Str(name); w.F32(v); }
        w.VarU((ulong)m.Vectors.Count);
        foreach (var (name, v) in m.Vectors) { w.Str(name); w.F32(v.X); w.F32(v.Y); w.F32(v.Z); w.F32(v.W); }
        w.VarU((ulong)m.Keywords.Count);
        foreach (var k in m.Keywords) w.Str(k);
        return w.ToArray();
    }

    /// <summary>A shader: its name (for example "UI-Grey") and optional source text for the backend.</summary>
    public static byte[] Shader(string shaderName, string source = "")
    {
        var w = new BundleBinaryWriter();
        w.Str(shaderName);
        w.Str(source);
        return w.ToArray();
    }

    /// <summary>A font: family name and optional TrueType/OpenType file bytes.</summary>
    public static byte[] Font(string familyName, ReadOnlySpan<byte> fontFile)
    {
        var w = new BundleBinaryWriter(fontFile.Length + 32);
        w.Str(familyName);
        // Blob stores the length first, so a font without file bytes ends in a single zero byte.
        w.Blob(fontFile);
        return w.ToArray();
    }

    public static byte[] Template(ObjectNode root)
    {
        var w = new BundleBinaryWriter();
        WriteNode(w, root, 0);
        return w.ToArray();
    }

    public static byte[] Scene(IEnumerable<ObjectNode> roots)
    {
        // Copied to a list because the count has to be written before the roots, and the sequence
        // is then enumerated only once.
        var list = roots.ToList();
        var w = new BundleBinaryWriter();
        w.VarU((ulong)list.Count);
        foreach (var r in list) WriteNode(w, r, 0);
        return w.ToArray();
    }

    /// <summary>The manifest object: every bundle name of the folder with its direct dependencies. A dependency may
    /// name a bundle of another folder; such names are stored but not listed by <see cref="AssetBundleManifest.GetAllAssetBundles"/>.</summary>
    public static byte[] Manifest(IEnumerable<KeyValuePair<string, IReadOnlyList<string>>> bundles)
    {
        // Bundles get the first numbers and outside dependencies the following ones. For a with
        // dependencies b and x, and b with none, the names are a, b, x, the counts are 2 and 3,
        // and the dependencies of a are stored as 1 and 2.
        var list = bundles.ToList();
        var names = new List<string>();
        var index = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var (name, _) in list)
        {
            if (!index.TryAdd(name, names.Count)) throw new ArgumentException($"Bundle '{name}' is listed twice.");
            names.Add(name);
        }
        // Runs after all listed bundles are numbered; numbering dependencies in the first loop
        // would mix outside names into the range that the bundle count marks off.
        foreach (var (_, deps) in list)
            foreach (var d in deps)
                if (index.TryAdd(d, names.Count)) names.Add(d);
        var w = new BundleBinaryWriter();
        w.VarU((ulong)list.Count);
        w.VarU((ulong)names.Count);
        foreach (var n in names) w.Str(n);
        foreach (var (_, deps) in list)
        {
            w.VarU((ulong)deps.Count);
            foreach (var d in deps) w.VarU((ulong)index[d]);
        }
        return w.ToArray();
    }

    // ---- shared pieces -----------------------------------------------------------------------

    internal static void WriteRef(BundleBinaryWriter w, AssetRef r)
    {
        // A default AssetRef holds null strings, which Str cannot encode, so they are stored as
        // empty ones.
        w.Str(r.Bundle ?? "");
        w.Str(r.Name ?? "");
        w.U8((byte)r.Kind);
    }

    internal static AssetRef ReadRef(ref BundleBinaryReader r)
    {
        var bundle = r.Str();
        var name = r.Str();
        var kind = (AssetKind)r.U8();
        // The cast accepts any byte, so values outside 1 to 10 have to be refused here.
        if (!Enum.IsDefined(kind)) throw new BundleFormatException($"unknown asset kind {(byte)kind} in a reference");
        return new AssetRef(bundle, name, kind);
    }

    private static void WriteOptionalRef(BundleBinaryWriter w, AssetRef? r)
    {
        w.U8(r.HasValue ? (byte)1 : (byte)0);
        if (r is { } v) WriteRef(w, v);
    }

    /// <summary>
    /// Any non-zero flag counts as present; after a zero flag nothing more is consumed.
    /// </summary>
    internal static AssetRef? ReadOptionalRef(ref BundleBinaryReader r) => r.U8() != 0 ? ReadRef(ref r) : null;

    private static void WriteNode(BundleBinaryWriter w, ObjectNode n, int depth)
    {
        // The root has depth 0 and ReadNode applies the same limit, so a tree accepted here is not
        // refused for its depth on loading.
        if (depth > 256) throw new ArgumentException("Object tree is nested too deeply.");
        w.Str(n.Name);
        w.U8(n.Active ? (byte)1 : (byte)0);
        // Clamped because ReadNode rejects layers above 31; a layer of 40 is stored as 31 and -1
        // as 0.
        w.U8((byte)Math.Clamp(n.Layer, 0, 31));
        w.Str(n.TransformType ?? "");
        WriteVec3(w, n.Position);
        w.F32(n.Rotation.X); w.F32(n.Rotation.Y); w.F32(n.Rotation.Z); w.F32(n.Rotation.W);
        WriteVec3(w, n.Scale);
        WriteFields(w, n.TransformFields);
        w.VarU((ulong)n.Components.Count);
        foreach (var c in n.Components)
        {
            w.Str(c.TypeName);
            w.U8(c.Enabled ? (byte)1 : (byte)0);
            WriteFields(w, c.Fields);
        }
        w.VarU((ulong)n.Children.Count);
        // Children follow their parent directly, which gives the pre-order sequence that object
        // indices in field values count by.
        foreach (var child in n.Children) WriteNode(w, child, depth + 1);
    }

    private static void WriteVec3(BundleBinaryWriter w, Vector3 v) { w.F32(v.X); w.F32(v.Y); w.F32(v.Z); }

    private static void WriteFields(BundleBinaryWriter w, List<KeyValuePair<string, FieldValue>> fields)
    {
        w.VarU((ulong)fields.Count);
        foreach (var (name, value) in fields) { w.Str(name); value.Write(w); }
    }
}
