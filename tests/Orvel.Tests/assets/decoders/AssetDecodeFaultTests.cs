/*
 * Feeds the PNG, JPEG, Ogg Vorbis, WAV and raw decoders one specific kind of damage at a time and
 * checks the reason they report. The builder methods make small files, and s_faults pairs each
 * damaged one with a fragment of the expected error. The theory puts a case into a bundle beside a
 * healthy text asset, loads both and measures what the bad load allocates. Two further tests cover
 * the other side: good clips must pass the same checks, and an asset that failed once must say so
 * instead of being decoded again. FixOggChecksums also serves AssetMutationTests.
 */
using System.Buffers.Binary;
using Orvel.TestSupport;
using static Orvel.Tests.AssetFixtures;

namespace Orvel.Tests;

/// <summary>Damaged or hostile image and sound payloads: each fails its asset alone, with an error line naming the
/// asset and the reason, before the decoder allocates what the file declares.</summary>
public class AssetDecodeFaultTests
{
    /// <summary>
    /// 16,777,216 bytes. An image of 16384 x 16384 has 268,435,456 pixels, so allocating the
    /// declared size would exceed this even at one byte per pixel.
    /// </summary>
    private const long AllocationCap = 16 << 20;

    /// <summary>
    /// Reason is a fragment that the error line must contain, not the whole line. Limits, when
    /// given, changes the engine's limits before the bundle is loaded.
    /// </summary>
    private sealed record Fault(AssetKind Kind, byte[] Payload, string Reason, Action<AssetLimits>? Limits = null);

    private static byte[] Image(byte[] file) => AssetPayloads.TextureImage(file);
    private static byte[] Sound(byte[] file, bool ogg) => AssetPayloads.AudioFile(file, ogg);

    /// <summary>
    /// The default data inflates to 5 bytes whatever size is declared. For 4 x 4 that is too
    /// little, since four rows need four filter bytes before any pixels; this gives the "is short"
    /// case.
    /// </summary>
    private static byte[] PngWithHeader(int w, int h, byte[]? idat = null)
        => TestMedia.PngOfChunks(("IHDR", TestMedia.PngHeader(w, h)), ("IDAT", idat ?? TestMedia.Deflate(new byte[5])), ("IEND", []));

    private static byte[] Jpeg(int w, int h)
    {
        // A baseline frame header stores height before width, high byte first: 20000 is 4E 20. Its
        // length of 17 counts itself, the precision, both sizes, the component count and three
        // components of 3 bytes. No tables or pixel data follow, so only the header checks have
        // something to work on.
        byte[] sof = [0xFF, 0xC0, 0, 17, 8, (byte)(h >> 8), (byte)h, (byte)(w >> 8), (byte)w, 3, 1, 0x22, 0, 2, 0x11, 1, 3, 0x11, 1];
        return [0xFF, 0xD8, 0xFF, 0xE0, 0, 4, 0, 0, .. sof, 0xFF, 0xDA, 0, 2, 0xFF, 0xD9];
    }

    /// <summary>The tiny clip with one edit, its page checksums made right again so that only the edit is wrong.</summary>
    private static byte[] Ogg(Action<byte[]> edit, bool fixChecksums = true)
    {
        // TinyOgg is shared by many cases, so the edit goes to a copy.
        var d = (byte[])TinyOgg.Clone();
        edit(d);
        if (fixChecksums) FixOggChecksums(d);
        return d;
    }

    /// <summary>
    /// Recomputes the checksum of each page in turn, walking by the sizes the pages declare. Input
    /// may be damaged: at the first page that lacks its "OggS" mark or does not fit, the walk stops
    /// and the rest stays as it is.
    /// </summary>
    internal static void FixOggChecksums(byte[] d)
    {
        int pos = 0;
        while (pos + 27 <= d.Length && d.AsSpan(pos).StartsWith("OggS"u8))
        {
            // The segment count at +26 is followed by that many length bytes, whose sum is the
            // page's data. Both the length bytes and the whole page are checked against the end
            // before they are read.
            int n = d[pos + 26];
            if (pos + 27 + n > d.Length) return;
            int size = 27 + n;
            for (int i = 0; i < n; i++) size += d[pos + 27 + i];
            if (pos + size > d.Length) return;
            // The page is passed with its old checksum still in place, so this relies on PageCrc
            // to count those four bytes as zero, as the Ogg format requires.
            BinaryPrimitives.WriteUInt32LittleEndian(d.AsSpan(pos + 22), OggDecoder.PageCrc(d.AsSpan(pos, size)));
            pos += size;
        }
    }

    // Offsets in the tiny clip: identification packet at 28, comment packet at 96 (vendor length at 103, comment
    // count at 159), setup packet at 164 (first codebook's dimensions at 175, entries at 177), last page at 2640.
    private static void U32(byte[] d, int at, uint v) => BinaryPrimitives.WriteUInt32LittleEndian(d.AsSpan(at), v);

    /// <summary>
    /// Starts from 64 silent mono samples with the usual 44-byte header: the channel count is at
    /// 22, the bits per sample at 34 and the data length at 40. WAV has no checksum to repair after
    /// the edit.
    /// </summary>
    private static byte[] Wav(Action<byte[]> edit)
    {
        var w = AssetFixtures.Wav(1, 8000, new short[64]);
        edit(w);
        return w;
    }

    /// <summary>
    /// Only the leading byte comes from a valid payload; the sizes are written by hand, so they can
    /// declare far more than the pixel bytes that follow.
    /// </summary>
    private static byte[] RawTexture(ulong w, ulong h, int pixelBytes)
    {
        var ok = AssetPayloads.TextureRawPixels(1, 1, [default]);
        return [ok[0], .. VarU(w), .. VarU(h), .. new byte[pixelBytes]];
    }

    /// <summary>
    /// Channels, frequency and sample count are written as given and need not agree with the number
    /// of data bytes.
    /// </summary>
    private static byte[] RawAudio(ulong ch, ulong freq, ulong n, int bytes) => [2, .. VarU(ch), .. VarU(freq), .. VarU(n), .. new byte[bytes]];

    /// <summary>
    /// Writes 7 bits per byte, lowest first, with the high bit set while more follow: 65536 becomes
    /// 80 80 04. The loop body runs once even for 0, which gives a single zero byte.
    /// </summary>
    private static byte[] VarU(ulong v)
    {
        var bytes = new List<byte>();
        do { byte b = (byte)(v & 0x7F); v >>= 7; bytes.Add(v != 0 ? (byte)(b | 0x80) : b); } while (v != 0);
        return bytes.ToArray();
    }

    /// <summary>
    /// Keys are the case names shown by the test runner. Offsets come from the formats: in a PNG, 8
    /// bytes of signature and a 25-byte header chunk put the data chunk's length at 33. An Ogg
    /// position is two 32-bit halves, low one first, so 0 at +6 and 1 at +10 give 4294967296, and
    /// all bits set give -1. Except in the checksum case, Ogg edits are followed by a checksum
    /// repair; otherwise the page check would fail first and hide the reason being tested.
    /// </summary>
    private static readonly Dictionary<string, Fault> s_faults = new()
    {
        ["png 16384 x 16384"] = new(AssetKind.Texture, Image(PngWithHeader(16384, 16384)), "exceeds the limit"),
        ["png wider than the side limit"] = new(AssetKind.Texture, Image(PngWithHeader(9000, 1)), "exceeds the limit"),
        ["png chunk length of 2 GB"] = new(AssetKind.Texture, Image(Patch(PngWithHeader(1, 1), 33, [0x7F, 0xFF, 0xFF, 0xF0])), "more than the file holds"),
        ["png chunk checksum"] = new(AssetKind.Texture, Image(Patch(PngWithHeader(1, 1), 20, [0x02])), "checksum mismatch"),
        ["png cut in its header"] = new(AssetKind.Texture, Image(PngWithHeader(1, 1)[..40]), "ends inside a chunk header"),
        ["png cut"] = new(AssetKind.Texture, Image(PngWithHeader(1, 1)[..^14]), "more than the file holds"),
        ["png data inflating past its size"] = new(AssetKind.Texture, Image(PngWithHeader(1, 1, TestMedia.Deflate(new byte[4 << 20]))), "inflates beyond"),
        ["png data short of its size"] = new(AssetKind.Texture, Image(PngWithHeader(4, 4)), "is short"),
        ["png without a header chunk"] = new(AssetKind.Texture, Image(TestMedia.PngOfChunks(("IDAT", TestMedia.Deflate(new byte[5])), ("IEND", []))), "does not start with its header"),
        ["png bad bit depth"] = new(AssetKind.Texture, Image(TestMedia.PngOfChunks(("IHDR", TestMedia.PngHeader(1, 1, depth: 3)), ("IDAT", TestMedia.Deflate(new byte[5])), ("IEND", []))), "header is invalid"),
        ["png without image data"] = new(AssetKind.Texture, Image(TestMedia.PngOfChunks(("IHDR", TestMedia.PngHeader(1, 1)), ("IEND", []))), "no pixel data"),
        ["jpeg 20000 x 20000"] = new(AssetKind.Texture, Image(Jpeg(20000, 20000)), "exceeds the limit"),
        ["jpeg segment past the end"] = new(AssetKind.Texture, Image([0xFF, 0xD8, 0xFF, 0xE0, 0xFF, 0xF0, 1, 2]), "more than the file holds"),
        // A byte that is not a marker after a segment: read as one it hides, inside a 6-byte "segment", the next 0xFF,
        // from which the decoder reads on: a segment of 16 kB past the end, after which the decoder never stopped.
        ["jpeg bytes between segments"] = new(AssetKind.Texture, Image([0xFF, 0xD8, 0xFF, 0xEC, 0, 4, 0xFF, 0x01, 0x0E, 0, 6, 0xFF, 0xED, 0x3F, 0, .. Jpeg(1, 1)[2..]]), "no segment marker at byte 8"),
        ["jpeg without frame header"] = new(AssetKind.Texture, Image([0xFF, 0xD8, 0xFF, 0xDA, 0, 2]), "no frame header"),
        ["other image format"] = new(AssetKind.Texture, Image("GIF89a\x01\0\x01\0"u8.ToArray()), "not a PNG or JPEG"),
        ["raw texture 65536 x 65536"] = new(AssetKind.Texture, RawTexture(65536, 65536, 16), "exceeds the limit"),
        ["raw texture size beyond 32 bits"] = new(AssetKind.Texture, RawTexture(1UL << 40, 1, 16), "out of range"),
        ["raw texture pixels short"] = new(AssetKind.Texture, RawTexture(4, 4, 16), "does not match"),
        ["texture under a lowered limit"] = new(AssetKind.Texture, Image(Png(8, 8, (_, _) => default)), "exceeds the limit", l => l.MaxTexturePixels = 63),

        ["ogg last granule at 2^32"] = new(AssetKind.Audio, Sound(Ogg(d => { U32(d, 2640 + 6, 0); U32(d, 2640 + 10, 1); }), true), "sample position 4294967296"),
        ["ogg last granule at 0"] = new(AssetKind.Audio, Sound(Ogg(d => U32(d, 2640 + 6, 0)), true), "sample position 0"),
        ["ogg last granule at 100"] = new(AssetKind.Audio, Sound(Ogg(d => U32(d, 2640 + 6, 100)), true), "sample position 100"),
        ["ogg last granule missing"] = new(AssetKind.Audio, Sound(Ogg(d => { U32(d, 2640 + 6, uint.MaxValue); U32(d, 2640 + 10, uint.MaxValue); }), true), "sample position -1"),
        ["ogg header page with a position"] = new(AssetKind.Audio, Sound(Ogg(d => d[58 + 6] = 1), true), "header page declares position 1"),
        ["ogg audio packet of another type"] = new(AssetKind.Audio, Sound(Ogg(d => d[2640 + 30] |= 1), true), "is not an audio packet"),
        ["ogg comment count of 2^31"] = new(AssetKind.Audio, Sound(Ogg(d => U32(d, 159, 0x7FFFFFFF)), true), "comments, more than it holds"),
        ["ogg vendor length of 4 GB"] = new(AssetKind.Audio, Sound(Ogg(d => U32(d, 103, 0xFFFFFFF0)), true), "more than its header holds"),
        ["ogg codebook of 2^24 x 2^16"] = new(AssetKind.Audio, Sound(Ogg(d => { d[175] = d[176] = d[177] = d[178] = d[179] = 0xFF; }), true), "setup header ends early"),
        ["ogg 200 channels"] = new(AssetKind.Audio, Sound(Ogg(d => d[39] = 200), true), "exceed the limit"),
        ["ogg 4 GHz"] = new(AssetKind.Audio, Sound(Ogg(d => U32(d, 40, 0xFFFFFF00)), true), "exceeds the limit"),
        ["ogg page checksum"] = new(AssetKind.Audio, Sound(Ogg(d => d[2700] ^= 1, fixChecksums: false), true), "checksum mismatch"),
        ["ogg page past the end"] = new(AssetKind.Audio, Sound(TinyOgg[..^10], true), "more than the file holds"),
        ["ogg page of another stream"] = new(AssetKind.Audio, Sound(Ogg(d => d[2640 + 14] ^= 1), true), "more than one logical stream"),
        ["ogg headers only"] = new(AssetKind.Audio, Sound(TinyOgg[..58], true), "three header packets"),
        ["ogg not a page"] = new(AssetKind.Audio, Sound(Ogg(d => d[0] = (byte)'X'), true), "not a page"),
        ["ogg under a lowered sample limit"] = new(AssetKind.Audio, Sound(TinyOgg, true), "exceed the limit of 100", l => l.MaxAudioSamples = 100),
        ["wav data chunk of 4 GB"] = new(AssetKind.Audio, Sound(Wav(w => U32(w, 40, 0xFFFFFFF0)), false), "runs past the end"),
        ["wav 100 channels"] = new(AssetKind.Audio, Sound(Wav(w => w[22] = 100), false), "exceed the limit"),
        ["wav 0 bits"] = new(AssetKind.Audio, Sound(Wav(w => w[34] = 0), false), "not supported"),
        ["wav under a lowered sample limit"] = new(AssetKind.Audio, Sound(Wav(_ => { }), false), "exceed the limit", l => l.MaxAudioSamples = 10),
        ["raw audio 2^40 samples"] = new(AssetKind.Audio, RawAudio(1, 8000, 1UL << 40, 8), "exceed the limit"),
        ["raw audio 100 channels"] = new(AssetKind.Audio, RawAudio(100, 8000, 100, 400), "exceed the limit"),
        ["raw audio samples short"] = new(AssetKind.Audio, RawAudio(1, 8000, 4, 8), "do not match"),
    };

    /// <summary>
    /// Leaves checksums alone. Changing byte 20, the first byte of a PNG's height, therefore leads
    /// to a checksum mismatch rather than a size error.
    /// </summary>
    private static byte[] Patch(byte[] data, int at, byte[] bytes)
    {
        var c = (byte[])data.Clone();
        bytes.CopyTo(c, at);
        return c;
    }

    /// <summary>
    /// Passes only the names, which keeps the runner's list readable; the test looks up the payload
    /// itself.
    /// </summary>
    public static TheoryData<string> Faults => new(s_faults.Keys);

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_bad_image_or_sound_fails_its_asset_alone_without_a_large_allocation(string name)
    {
        var fault = s_faults[name];
        using var test = new TestEngine();
        var e = test.Engine;
        var errors = test.Errors;
        // Must come before the load, since the decoder checks the limits that are in force when it
        // runs.
        fault.Limits?.Invoke(e.AssetLimits);
        var b = AssetBundle.LoadFromMemory(Bundle("f.orvel3d", new BundleEntry("Bad", fault.Kind, fault.Payload), new BundleEntry("Fine", AssetKind.Text, "ok"u8.ToArray())))!;

        // Measures only the load of the bad asset, on this thread; building and opening the bundle
        // stay outside.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var asset = b.LoadAsset("Bad");
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(allocated < AllocationCap, $"{allocated} bytes allocated");
        Assert.Null(asset);
        var line = Assert.Single(errors);
        Assert.Contains("'Bad'", line);
        Assert.True(line.Contains(fault.Reason), line);
        // Rejects a message that ends in empty parentheses, in ": ." or in a bare colon, all signs
        // that a detail was left blank.
        Assert.DoesNotMatch(@"(\(\)|: \.)$|: $", line);
        // Loaded after the failure, to show that the bundle and its other asset still work.
        Assert.Equal("ok", b.LoadAsset<TextAsset>("Fine")!.Text);
    }

    [Fact]
    public void The_sample_content_clip_passes_the_checks()
    {
        using var test = new TestEngine();
        var e = test.Engine;
        var errors = test.Errors;
        // Climbs from the test binaries towards the root until the sample appears, so the tests
        // must run from somewhere below the folder that holds samples.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(dir.FullName, "samples/SampleContent/Sound/Bgm/Main.ogg"))) dir = dir.Parent!;
        var file = File.ReadAllBytes(Path.Combine(dir.FullName, "samples/SampleContent/Sound/Bgm/Main.ogg"));
        var b = AssetBundle.LoadFromMemory(Bundle("m.orvel3d", new BundleEntry("Main", AssetKind.Audio, Sound(file, true)), new BundleEntry("Tiny", AssetKind.Audio, Sound(TinyOgg, true))))!;
        var clip = b.LoadAsset<AudioClip>("Main");
        Assert.True(clip is not null, string.Join("\n", errors));
        Assert.True(clip.SampleFrames > 0);
        // The clip's true length is 400 frames, which is why the fault cases that declare a last
        // position of 0 or 100 must be refused.
        Assert.Equal(400, b.LoadAsset<AudioClip>("Tiny")!.SampleFrames);
    }

    /// <summary>
    /// Each asset is requested more than once; the first request logs the real reason and later
    /// ones only a reminder. This spares the work of decoding a bad file for every sprite or caller
    /// that needs it.
    /// </summary>
    [Fact]
    public void A_texture_that_failed_to_decode_is_not_decoded_again()
    {
        using var test = new TestEngine();
        var e = test.Engine;
        var errors = test.Errors;
        var b = AssetBundle.LoadFromMemory(Bundle("t.orvel3d",
            new BundleEntry("Logo", AssetKind.Texture, Image(PngWithHeader(16384, 16384))),
            new BundleEntry("Logo", AssetKind.Sprite, AssetPayloads.Sprite(new SpriteDescription(new AssetRef("", "Logo", AssetKind.Texture), null, default, default))),
            new BundleEntry("Clip", AssetKind.Audio, Sound(TinyOgg[..58], true))))!;
        Assert.Null(b.LoadAsset<Texture2D>("Logo"));
        Assert.Contains("exceeds the limit", errors[^1]);
        // The sprite depends on the texture that has just failed, so it fails as well, without a
        // second decode.
        Assert.Null(b.LoadAsset<Sprite>("Logo"));
        Assert.Null(b.LoadAsset<Texture2D>("Logo"));
        Assert.Null(b.LoadAsset<AudioClip>("Clip"));
        Assert.Null(b.LoadAsset<AudioClip>("Clip"));
        // The real reasons appear once each, however many requests follow.
        Assert.Equal(1, errors.Count(m => m.Contains("exceeds the limit")));
        Assert.Equal(1, errors.Count(m => m.Contains("three header packets")));
        // One each from the sprite's need for the texture, the second texture request and the
        // second clip request.
        Assert.Equal(3, errors.Count(m => m.Contains("failed to decode before")));
        Assert.Contains(errors, m => m.Contains("sprite") || m.Contains("'Logo' (Sprite)"));
    }
}
