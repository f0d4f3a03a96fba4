/*
 * Turns the stored bytes of one asset into a live engine object. Decode switches on the kind and
 * reads the fields strictly in stored order through a single reader, which helpers receive by ref
 * so that its position carries on. References to other assets go through the caller's resolve
 * callback, and sizes are checked against AssetLimits before pixels or samples are copied.
 * ReadScene stops at node trees and builds no objects. No state is kept between calls.
 */
using System.Numerics;
using System.Runtime.InteropServices;

namespace Orvel;

/// <summary>Decodes one stored asset into its engine object. Throws <see cref="BundleFormatException"/> on bad data.</summary>
internal static class AssetDecoder
{
    /// <summary>
    /// Kinds without a loadable object give typeof(void) instead of throwing, whereas Decode throws
    /// for them.
    /// </summary>
    public static Type ClrType(AssetKind kind) => kind switch
    {
        AssetKind.Text => typeof(TextAsset),
        AssetKind.Texture => typeof(Texture2D),
        AssetKind.Sprite => typeof(Sprite),
        AssetKind.Audio => typeof(AudioClip),
        AssetKind.Material => typeof(Material),
        AssetKind.Shader => typeof(Shader),
        AssetKind.Font => typeof(Font),
        AssetKind.Template => typeof(SceneObject),
        AssetKind.Manifest => typeof(AssetBundleManifest),
        _ => typeof(void),
    };

    /// <summary>
    /// A null from resolve is fatal for a sprite's texture, while a material accepts it. The
    /// created callback is used only for templates.
    /// </summary>
    public static EngineObject Decode(string name, AssetKind kind, ReadOnlySpan<byte> p, AssetLimits limits, Func<AssetRef, EngineObject?> resolve, Action<SceneObject>? created = null)
    {
        var r = new BundleBinaryReader(p);
        EngineObject result;
        switch (kind)
        {
            case AssetKind.Text:
                // Text has no header: the whole payload is content, so there can be no trailing
                // data to check.
                return new TextAsset(name, p.ToArray());
            case AssetKind.Texture:
                result = DecodeTexture(name, ref r, limits);
                break;
            case AssetKind.Sprite:
            {
                var texRef = AssetPayloads.ReadRef(ref r);
                // A zero flag byte means no rectangle follows, and the next float is already the
                // pivot. Arguments are evaluated left to right, so the floats are consumed in
                // stored order.
                RectF? rect = r.U8() != 0 ? new RectF(r.F32(), r.F32(), r.F32(), r.F32()) : null;
                var pivot = new Vector2(r.F32(), r.F32());
                var border = new Vector4(r.F32(), r.F32(), r.F32(), r.F32());
                float ppu = r.F32();
                // A reference that resolves to something other than a Texture2D fails in the same
                // way as a missing one.
                var tex = resolve(texRef) as Texture2D ?? throw new BundleFormatException($"sprite '{name}': its texture {texRef} is not available");
                // The bounds are inclusive: a rectangle ending exactly on the texture's edge
                // passes, but an empty one does not.
                if (rect is { } rc && (rc.X < 0 || rc.Y < 0 || rc.Width <= 0 || rc.Height <= 0 || rc.XMax > tex.Width || rc.YMax > tex.Height))
                    throw new BundleFormatException($"sprite '{name}': rectangle {rc} lies outside its {tex.Width}x{tex.Height} texture");
                // Zero, negative and NaN values all fail the comparison and become 100.
                result = new Sprite(name, tex, rect, pivot, border, ppu > 0 ? ppu : 100f);
                break;
            }
            case AssetKind.Audio:
                result = DecodeAudio(name, ref r, limits);
                break;
            case AssetKind.Material:
                result = DecodeMaterial(name, ref r, resolve);
                break;
            case AssetKind.Shader:
            {
                var shaderName = r.Str();
                // Reading it moves the reader on; left unread, it would fail the trailing-data
                // check.
                r.Str(); // source text: read by backends that compile shaders
                result = new Shader(shaderName.Length > 0 ? shaderName : name);
                break;
            }
            case AssetKind.Font:
            {
                var family = r.Str();
                var data = r.Blob();
                // An empty family falls back to the asset name, and an empty blob is passed as
                // null, not as an empty array.
                result = new Font(family.Length > 0 ? family : name, data.Length > 0 ? data.ToArray() : null);
                break;
            }
            case AssetKind.Template:
            {
                var node = TemplateDecoder.ReadNode(ref r);
                // Checked before Build, so a malformed payload creates no scene objects.
                if (!r.AtEnd) throw new BundleFormatException("template has trailing data");
                return TemplateDecoder.Build(node, resolve, created);
            }
            case AssetKind.Manifest:
                result = DecodeManifest(ref r);
                break;
            default:
                throw new BundleFormatException($"asset kind {kind} cannot be loaded as an asset");
        }
        // Every case that breaks out of the switch ends here; leftover bytes reject the asset even
        // though its object already exists.
        if (!r.AtEnd) throw new BundleFormatException($"{kind} '{name}' has trailing data");
        return result;
    }

    public static List<ObjectNode> ReadScene(ReadOnlySpan<byte> p)
    {
        var r = new BundleBinaryReader(p);
        int n = r.Count(16);
        var roots = new List<ObjectNode>(n);
        for (int i = 0; i < n; i++) roots.Add(TemplateDecoder.ReadNode(ref r));
        if (!r.AtEnd) throw new BundleFormatException("scene has trailing data");
        return roots;
    }

    private static Texture2D DecodeTexture(string name, ref BundleBinaryReader r, AssetLimits limits)
    {
        byte enc = r.U8();
        if (enc == AssetPayloads.TextureRaw)
        {
            ulong w = r.VarU(), h = r.VarU();
            // Capping both sides at int.MaxValue keeps the casts lossless and lets w * h * 4 below
            // fit in a ulong.
            if (w > int.MaxValue || h > int.MaxValue) throw new BundleFormatException($"texture size {w}x{h} is out of range");
            ImageDecoder.CheckSize((long)w, (long)h, limits);
            // The match must be exact, at four bytes per pixel: a 2x2 texture needs 16 bytes.
            if (w * h * 4 != (ulong)r.Remaining) throw new BundleFormatException($"texture size {w}x{h} does not match its {r.Remaining} bytes of pixels");
            var px = MemoryMarshal.Cast<byte, Color32>(r.Bytes(r.Remaining)).ToArray();
            return new Texture2D(name, (int)w, (int)h, px);
        }
        if (enc != AssetPayloads.TextureImageFile) throw new BundleFormatException($"unknown texture encoding {enc}");
        // An image file carries its own dimensions, so the decoder applies the limits.
        var (iw, ih, pixels) = ImageDecoder.Decode(r.Bytes(r.Remaining), limits);
        return new Texture2D(name, iw, ih, pixels);
    }

    private static AudioClip DecodeAudio(string name, ref BundleBinaryReader r, AssetLimits limits)
    {
        byte enc = r.U8();
        switch (enc)
        {
            case AssetPayloads.AudioRaw:
            {
                ulong ch = r.VarU(), freq = r.VarU(), n = r.VarU();
                // n counts samples over all channels and must form whole frames: 5 samples in 2
                // channels are refused. Testing ch first avoids a division by zero.
                if (ch == 0 || freq == 0 || n % ch != 0) throw new BundleFormatException($"bad sample layout ({ch} channels, {freq} Hz, {n} samples)");
                // Comes before the arithmetic and casts below: under the default limits, n * 4
                // cannot wrap and the int casts lose nothing.
                AssetLimits.CheckAudio(ch, freq, n, limits);
                if (n * 4 != (ulong)r.Remaining) throw new BundleFormatException($"{n} samples do not match the {r.Remaining} bytes present");
                return new AudioClip(name, (int)ch, (int)freq, MemoryMarshal.Cast<byte, float>(r.Bytes(r.Remaining)).ToArray());
            }
            case AssetPayloads.AudioWav:
            {
                var (ch, freq, s) = WavDecoder.Decode(r.Bytes(r.Remaining), limits);
                return new AudioClip(name, ch, freq, s);
            }
            case AssetPayloads.AudioOgg:
            {
                var (ch, freq, s) = OggDecoder.Decode(r.Bytes(r.Remaining), limits);
                return new AudioClip(name, ch, freq, s);
            }
            default:
                throw new BundleFormatException($"unknown audio encoding {enc}");
        }
    }

    private static Material DecodeMaterial(string name, ref BundleBinaryReader r, Func<AssetRef, EngineObject?> resolve)
    {
        var shaderName = r.Str();
        var shaderRef = AssetPayloads.ReadOptionalRef(ref r);
        var colour = new Color(r.F32(), r.F32(), r.F32(), r.F32());
        int queue = r.VarI32();
        // The reference wins. If it is absent, unresolved or not a shader, a new shader is made
        // from the stored name; with an empty name too, the material gets null.
        Shader? shader = shaderRef is { } sr ? resolve(sr) as Shader : null;
        shader ??= shaderName.Length > 0 ? new Shader(shaderName) : null;
        var m = new Material(name, shader) { Color = colour, RenderQueue = queue };
        int nt = r.Count(2);
        for (int i = 0; i < nt; i++)
        {
            var tn = r.Str();
            var tref = AssetPayloads.ReadOptionalRef(ref r);
            // An unresolved texture still sets its name, with null.
            m.SetTexture(tn, tref is { } tr ? resolve(tr) as Texture2D : null);
        }
        // Count's argument follows the entry size: 5 is one byte for the name plus a float, and 17
        // below is one plus four floats.
        int nf = r.Count(5);
        for (int i = 0; i < nf; i++) { var fn = r.Str(); m.SetFloat(fn, r.F32()); }
        int nv = r.Count(17);
        for (int i = 0; i < nv; i++) { var vn = r.Str(); m.SetVector(vn, new Vector4(r.F32(), r.F32(), r.F32(), r.F32())); }
        int nk = r.Count(1);
        for (int i = 0; i < nk; i++) m.EnableKeyword(r.Str());
        return m;
    }

    private static AssetBundleManifest DecodeManifest(ref BundleBinaryReader r)
    {
        // Only the first listed names have dependency lists, but dependencies may index all n.
        // With 2 listed of 3, index 2 can be depended on yet has no list.
        int listed = r.Count(1);
        int n = r.Count(1);
        if (listed > n) throw new BundleFormatException("manifest lists more bundles than it names");
        var names = new string[n];
        for (int i = 0; i < n; i++) names[i] = r.Str();
        var deps = new int[listed][];
        for (int i = 0; i < listed; i++)
        {
            int nd = r.Count(1);
            deps[i] = new int[nd];
            for (int j = 0; j < nd; j++)
            {
                ulong d = r.VarU();
                // Compared as ulong before the cast, so a huge value cannot wrap into a valid
                // index.
                if (d >= (ulong)n) throw new BundleFormatException("manifest dependency index out of range");
                deps[i][j] = (int)d;
            }
        }
        return new AssetBundleManifest(names, listed, deps);
    }
}
