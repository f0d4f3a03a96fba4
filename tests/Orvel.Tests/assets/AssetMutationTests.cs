/*
 * Fuzzes the asset decoders: EveryKind builds one valid bundle, Mutate damages a copy of it, and
 * DecodeEverything loads, instantiates and unloads whatever still opens. The test runs that loop
 * on a worker thread, so that the test thread can watch for a mutant that stalls while the worker
 * measures its own allocations. The threads share startedAt and current through volatile accesses,
 * and the results only through the final Join. One Random, seeded once, drives the edits in
 * sequence, so a reported mutant is reached again by running the same seed from the start.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.IO.Hashing;
using System.Numerics;
using System.Text;
using Orvel.TestSupport;
using static Orvel.Tests.AssetFixtures;

namespace Orvel.Tests;

/// <summary>
/// Seeded mutants of one bundle holding every asset kind, decoded whole with the size limits on: no exception may
/// escape the decoder, no mutant may allocate beyond a cap, and none may hang (a generous budget per mutant, watched
/// from another thread; nothing else is timed).
/// </summary>
public class AssetMutationTests
{
    // The full run sets ORVEL_MUTANTS (e.g. 50000) and may pick another ORVEL_MUTANT_SEED.
    private static readonly int Seed = Setting("ORVEL_MUTANT_SEED", 20261224);
    private static readonly int Mutants = Setting("ORVEL_MUTANTS", 2500);

    /// <summary>
    /// Zero, a negative number and text that is not an int all give the fallback, so a setting
    /// cannot reduce the run to no mutants.
    /// </summary>
    private static int Setting(string name, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), out var v) && v > 0 ? v : fallback;
    private const long AllocationCap = 48L << 20;
    private static readonly TimeSpan HangBudget = TimeSpan.FromSeconds(20);

    private static byte[] Png { get; } = AssetFixtures.Png(6, 5, (x, y) => new Color32((byte)(x * 40), (byte)(y * 50), 90, 255));

    private static byte[] EveryKind()
    {
        const string self = "ui/every.orvel3d";
        var mat = new MaterialDescription { ShaderName = "UI-Grey", Shader = new AssetRef("", "UI-Grey", AssetKind.Shader), RenderQueue = 3000 };
        mat.Textures.Add(new("_MainTex", new AssetRef("", "Logo", AssetKind.Texture)));
        mat.Floats.Add(new("_Amount", 0.5f));
        mat.Keywords.Add("GREY_ON");
        var child = Node("Wheel");
        var root = Node("Panel", child, Node("Arrow"));
        root.Components.Add(Comp<SkinHolder>(
            ("icon", FieldValue.OfAsset(new AssetRef(self, "Logo", AssetKind.Sprite))),
            ("look", FieldValue.OfAsset(new AssetRef("", "Grey", AssetKind.Material)))));
        // Object indices count depth first (Panel 0, Wheel 1, Arrow 2) and component 0 is the
        // Transform. So target is Arrow, partner is this Spinner itself, and points holds Panel's
        // Transform.
        child.Components.Add(Comp<Spinner>(
            ("speed", FieldValue.Of(2.5)), ("label", FieldValue.Of("big")), ("mode", FieldValue.Of("Fast")),
            ("axis", FieldValue.OfFloats(0, 0, 1)), ("target", FieldValue.OfObject(2)), ("partner", FieldValue.OfComponent(1, 1)),
            ("points", FieldValue.OfList([FieldValue.OfComponent(0, 0)])), ("weights", FieldValue.OfList([FieldValue.Of(1.0)]))));
        return Bundle(self,
            new("Settings", AssetKind.Text, AssetPayloads.Text("IS_DEBUG=1\nDomain=x"u8.ToArray())),
            new("Logo", AssetKind.Texture, AssetPayloads.TextureImage(Png)),
            new("Logo", AssetKind.Sprite, AssetPayloads.Sprite(new SpriteDescription(new AssetRef("", "Logo", AssetKind.Texture), new RectF(1, 1, 3, 2), new Vector2(0.5f, 0.5f), new Vector4(1, 0, 1, 0), 100))),
            new("Raw", AssetKind.Texture, AssetPayloads.TextureRawPixels(2, 2, [default, default, default, default])),
            new("Click", AssetKind.Audio, AssetPayloads.AudioFile(Wav(2, 8000, [0, 100, -100, 32767, 5, 6]), oggVorbis: false)),
            new("Tiny", AssetKind.Audio, AssetPayloads.AudioFile(TinyOgg, oggVorbis: true)),
            new("Beep", AssetKind.Audio, AssetPayloads.AudioSamples(1, 100, [0.5f, -0.5f])),
            new("Grey", AssetKind.Material, AssetPayloads.Material(mat)),
            new("UI-Grey", AssetKind.Shader, AssetPayloads.Shader("UI-Grey", "void main() {}")),
            new("Title", AssetKind.Font, AssetPayloads.Font("Title", [0, 1, 0, 0, 9])),
            new("Panel", AssetKind.Template, AssetPayloads.Template(root)),
            new("Login", AssetKind.Scene, AssetPayloads.Scene([Node("Manager", Node("Camera")), Node("Ground")])),
            new("AssetBundleManifest", AssetKind.Manifest, AssetPayloads.Manifest([
                new("a.orvel3d", ["b.orvel3d"]), new("b.orvel3d", ["c.orvel3d"]), new("c.orvel3d", [])])));
    }

    /// <summary>
    /// Mostly the edges of 7, 8, 15, 16, 31 and 32 bit numbers, where a length or count check is
    /// likeliest to wrap or change sign.
    /// </summary>
    private static readonly uint[] s_interesting = [0, 1, 0x7F, 0x80, 0xFF, 0x7FFF, 0xFFFF, 0x10000, 0x7FFFFFFF, 0x80000000, 0xFFFFFFFF, 16384];

    /// <summary>One mutant: a few random edits inside the table and payload, then the checksums made right again
    /// (the bundle's always, the Ogg pages' and PNG chunks' mostly), so that the edits reach the decoders.</summary>
    private static byte[] Mutate(byte[] good, Random rng, int oggAt, int pngAt, int[] fields)
    {
        var d = (byte[])good.Clone();
        int bodyStart = AssetBundleWriter.HeaderSize;
        int edits = 1 + rng.Next(3);
        for (int k = 0; k < edits; k++)
        {
            // The clip, the image, their known fields and the whole body are equally likely
            // targets, so small but fragile fields are hit far more often than their share of the
            // bytes. The bundle header is never picked.
            int where = rng.Next(4);
            int at = where switch
            {
                0 => oggAt + rng.Next(TinyOgg.Length),
                1 => pngAt + rng.Next(Png.Length),
                2 => fields[rng.Next(fields.Length)],
                _ => bodyStart + rng.Next(d.Length - bodyStart),
            };
            // A known field always gets a whole 32-bit boundary value; the other targets draw one
            // of the four kinds of edit.
            switch (where == 2 ? 2 : rng.Next(4))
            {
                case 0: d[at] ^= (byte)(1 << rng.Next(8)); break;
                case 1: d[at] = (byte)rng.Next(256); break;
                case 2:
                {
                    uint v = s_interesting[rng.Next(s_interesting.Length)];
                    Span<byte> four = stackalloc byte[4];
                    // Both byte orders are needed because Ogg stores its numbers little-endian and
                    // PNG big-endian: 0x80 becomes 80 00 00 00 or 00 00 00 80.
                    if (rng.Next(2) == 0) BinaryPrimitives.WriteUInt32LittleEndian(four, v); else BinaryPrimitives.WriteUInt32BigEndian(four, v);
                    for (int i = 0; i < 4 && at + i < d.Length; i++) d[at + i] = four[i];
                    break;
                }
                default:
                {
                    int run = 1 + rng.Next(5); // a long variable-length number
                    // Each byte but the last has its high bit set, meaning that more follow; a run
                    // of 3 is 1xxxxxxx 1xxxxxxx 0xxxxxxx. Cut off by the end of the array, the
                    // number has no final byte.
                    for (int i = 0; i < run && at + i < d.Length; i++) d[at + i] = i == run - 1 ? (byte)rng.Next(128) : (byte)(0x80 | rng.Next(128));
                    break;
                }
            }
        }
        // About a fifth of the mutants keep their stale page checksums, so the checksum test
        // itself is exercised too. These repairs slice at full-length offsets and so come before
        // the cut below.
        if (rng.Next(10) < 8) FixInPlace(d, oggAt, d.AsSpan(oggAt, TinyOgg.Length).ToArray(), AssetDecodeFaultTests.FixOggChecksums);
        if (rng.Next(10) < 8) FixInPlace(d, pngAt, d.AsSpan(pngAt, Png.Length).ToArray(), FixPngChecksums);
        // One mutant in twenty loses its last 1 to 40 bytes.
        if (rng.Next(20) == 0) d = d[..^(1 + rng.Next(40))];
        return SealBundle(d);
    }

    /// <summary>Where the Ogg pages and PNG chunks keep their positions, lengths and sizes (in the bundle).</summary>
    private static int[] Fields(int oggAt, int pngAt)
    {
        var at = new List<int>();
        for (int pos = 0; pos + 27 <= TinyOgg.Length;)
        {
            // Within a page, +6 and +10 are the halves of the 64-bit position and +14 is the
            // stream number. Four bytes written at +23 end on the segment count at +26.
            at.AddRange([oggAt + pos + 6, oggAt + pos + 10, oggAt + pos + 14, oggAt + pos + 23]);
            // A page is 27 bytes, one length byte per segment, and the segments. The first page
            // has one segment of 30 bytes: 27 + 1 + 30 = 58, where the second page starts.
            int n = TinyOgg[pos + 26], size = 27 + n;
            for (int i = 0; i < n; i++) size += TinyOgg[pos + 27 + i];
            pos += size;
        }
        // Channels and sample rate of the identification packet, then vendor length, comment
        // count, and the first codebook's dimensions and entries.
        at.AddRange([oggAt + 28 + 11, oggAt + 28 + 12, oggAt + 103, oggAt + 159, oggAt + 175, oggAt + 177]);
        // Chunks follow the 8-byte signature; each adds 12 bytes to its data: length, type and
        // checksum, 4 bytes each.
        for (int pos = 8; pos + 12 <= Png.Length;)
        {
            at.Add(pngAt + pos);
            int len = BinaryPrimitives.ReadInt32BigEndian(Png.AsSpan(pos));
            pos += 12 + len;
        }
        // Width and height: 8 bytes of signature, 4 of length and 4 of type put the header chunk's
        // data at 16.
        at.AddRange([pngAt + 16, pngAt + 20]);
        return at.ToArray();
    }

    /// <summary>
    /// The fixer works on a copied slice, so its offsets start at 0; the result is then written
    /// back into d itself.
    /// </summary>
    private static byte[] FixInPlace(byte[] d, int at, byte[] part, Action<byte[]> fix)
    {
        fix(part);
        part.CopyTo(d, at);
        return d;
    }

    private static void FixPngChecksums(byte[] p)
    {
        int pos = 8;
        while (pos + 12 <= p.Length)
        {
            uint len = BinaryPrimitives.ReadUInt32BigEndian(p.AsSpan(pos));
            // Compared while still unsigned, so a damaged length of 2 GB or more stops here rather
            // than turning negative in the casts below. The chunks from here on keep their old
            // checksums.
            if (len > p.Length - pos - 12) return;
            // A PNG checksum covers the type and the data but not the length, hence 4 + len bytes
            // from pos + 4.
            BinaryPrimitives.WriteUInt32BigEndian(p.AsSpan(pos + 8 + (int)len), Crc32.HashToUInt32(p.AsSpan(pos + 4, 4 + (int)len)));
            pos += 12 + (int)len;
        }
    }

    /// <summary>The header's payload length and checksum made to fit the (possibly shortened) body.</summary>
    private static byte[] SealBundle(byte[] d)
    {
        var h = AssetBundleWriter.HeaderSize;
        uint table = BinaryPrimitives.ReadUInt32LittleEndian(d.AsSpan(8));
        // Without this guard a table longer than the body would give a negative difference, which
        // the cast would turn into a huge length.
        if (table <= d.Length - h) BinaryPrimitives.WriteUInt64LittleEndian(d.AsSpan(12), (ulong)(d.Length - h - table));
        BinaryPrimitives.WriteUInt64LittleEndian(d.AsSpan(20), XxHash3.HashToUInt64(d.AsSpan(h)));
        return d;
    }

    private static void DecodeEverything(byte[] data)
    {
        var b = AssetBundle.LoadFromMemory(data);
        // A bundle refused as a whole is an accepted outcome, as long as nothing is thrown.
        if (b is null) return;
        try
        {
            foreach (var a in b.LoadAllAssets())
                if (a is SceneObject template) EngineObject.DestroyImmediate(EngineObject.Instantiate(template));
            foreach (var scene in b.GetAllSceneNames()) b.FindScene(scene);
            // These assets were already requested above, so this pass takes the path of repeated
            // requests, including those for assets that failed.
            foreach (var (name, _) in b.GetAssetTable()) b.LoadAsset(name);
        }
        finally { b.Unload(true); }
    }

    [Fact]
    public void Mutated_bundles_never_escape_hang_or_allocate_beyond_the_cap()
    {
        var good = EveryKind();
        // Finding the media relies on the bundle storing both files byte for byte; IndexOf gives
        // -1 if it does not.
        int oggAt = good.AsSpan().IndexOf(TinyOgg), pngAt = good.AsSpan().IndexOf(Png);
        Assert.True(oggAt > 0 && pngAt > 0);
        var fields = Fields(oggAt, pngAt);

        var failures = new List<string>();
        int current = -1;
        long startedAt = 0;
        int decoded = 0;
        var clock = Stopwatch.StartNew();
        var worker = new Thread(() =>
        {
            using var test = new TestEngine();
            var e = test.Engine;
            e.AssetLimits.MaxTextureSide = 256;
            e.AssetLimits.MaxTexturePixels = 256 * 256;
            e.AssetLimits.MaxAudioSamples = 1 << 20;
            e.AssetLimits.MaxAudioChannels = 8;

            // One-time initialization happens here, so it is not charged to the first mutant's
            // allocations. The second pass must also succeed after the first one's unload.
            DecodeEverything(good);
            DecodeEverything(good);
            if (test.Errors.Count > 0) { failures.Add("the unmutated bundle: " + string.Join(" | ", test.Errors)); return; }

            var rng = new Random(Seed);
            for (int i = 0; i < Mutants && failures.Count < 5; i++)
            {
                var mutant = Mutate(good, rng, oggAt, pngAt, fields);
                // Written before current, so a watcher that sees index i never pairs it with the
                // start time of an earlier mutant.
                Volatile.Write(ref startedAt, clock.ElapsedTicks);
                Volatile.Write(ref current, i);
                // This counter covers the calling thread only, so the watcher's allocations do not
                // disturb it.
                long before = GC.GetAllocatedBytesForCurrentThread();
                try { DecodeEverything(mutant); }
                catch (Exception ex) { failures.Add($"mutant {i}: {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}"); }
                long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
                if (allocated > AllocationCap) failures.Add($"mutant {i}: allocated {allocated} bytes");
                decoded++;
            }
            Volatile.Write(ref current, Mutants);
        }) { IsBackground = true, Name = "mutants" };
        // As a background thread, a worker that hangs does not keep the process alive after the
        // test has failed.
        worker.Start();

        while (!worker.Join(100))
        {
            int i = Volatile.Read(ref current);
            // Rereading current rules out a mutant that finished in between. Before the first
            // mutant (-1) and after the last (Mutants) nothing is timed.
            if (i >= 0 && i < Mutants && Stopwatch.GetElapsedTime(0, clock.ElapsedTicks - Volatile.Read(ref startedAt)) > HangBudget && Volatile.Read(ref current) == i)
                Assert.Fail($"mutant {i} (seed {Seed}) did not finish decoding within {HangBudget.TotalSeconds} s");
        }
        Assert.True(failures.Count == 0, string.Join("\n\n", failures));
        Assert.Equal(Mutants, decoded);
    }
}
