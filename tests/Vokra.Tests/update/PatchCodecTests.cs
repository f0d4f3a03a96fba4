/*
 * Checks that a patch made by PatchCodec from an old and a new byte array rebuilds the new one
 * exactly, and that bad input ends in a PatchException. Inputs come from seeded generators, so a
 * case has the same bytes on each run. Theory tables supply byte pairs, window sizes and fault
 * names, and the fault test maps each name to one change of an otherwise good call. WithWindowLog
 * rewrites a zstd frame header by hand for the one fault that needs a forged window size.
 */
using System.Buffers.Binary;
using VOKRA;

namespace Vokra.Tests.update;

public class PatchCodecTests
{
    /// <summary>
    /// Equal length and seed give equal bytes; the "identical" and "edited" pairs rely on this by
    /// calling it twice with the same arguments.
    /// </summary>
    private static byte[] Random(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    /// <summary>A new version of <paramref name="old"/>: a region of <paramref name="replaced"/> bytes rewritten and <paramref name="inserted"/> bytes added.</summary>
    private static byte[] Edit(byte[] old, int replaced, int inserted, int seed)
    {
        var rng = new Random(seed);
        var edited = new List<byte>(old);
        // The rewritten region starts at one third and the insertion goes in at two thirds. For
        // 300,000 bytes with 4,096 replaced and 100 inserted, bytes 100,000 to 104,095 change and
        // the new bytes begin at 200,000.
        int at = old.Length / 3;
        var fresh = new byte[replaced];
        rng.NextBytes(fresh);
        // The bound on edited.Count cuts the rewrite at the end of the array, so only the
        // insertion can change the length.
        for (int i = 0; i < replaced && at + i < edited.Count; i++) edited[at + i] = fresh[i];
        var add = new byte[inserted];
        rng.NextBytes(add);
        edited.InsertRange(old.Length * 2 / 3, add);
        return edited.ToArray();
    }

    public static TheoryData<string, byte[], byte[]> Pairs => new()
    {
        { "both empty", [], [] },
        { "empty base", [], Random(5000, 1) },
        { "empty target", Random(5000, 2), [] },
        { "identical", Random(70_000, 3), Random(70_000, 3) },
        { "unrelated", Random(3000, 4), Random(9000, 5) },
        { "edited", Random(300_000, 6), Edit(Random(300_000, 6), 4096, 100, 7) },
        { "shrunk to a prefix", Random(200_000, 8), Random(200_000, 8)[..1000] },
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void A_patch_gives_back_the_exact_target_from_memory_and_from_a_base_file(string name, byte[] old, byte[] target)
    {
        var patch = PatchCodec.Make(old, target);
        Assert.Equal(target, PatchCodec.Apply(old, patch, target.Length));

        // The second half repeats the round trip through the overload that reads the base from
        // disk and writes to a stream, whose return value must be the target length.
        using var folder = new TempFolder("patch");
        var basePath = Path.Combine(folder.Path, "base");
        File.WriteAllBytes(basePath, old);
        using var output = new MemoryStream();
        Assert.Equal(target.Length, PatchCodec.Apply(basePath, new MemoryStream(patch), target.Length, output));
        Assert.True(target.AsSpan().SequenceEqual(output.ToArray()), name);
    }

    [Fact]
    public void A_large_file_with_one_region_replaced_and_a_little_inserted_has_a_small_patch()
    {
        var old = Random(20 * 1024 * 1024, 11);
        // 256 KiB replaced plus 1 KiB inserted gives the lower bound of 257 KiB (263,168 bytes);
        // the upper bound, a fiftieth of the target, is 419,450 bytes.
        var target = Edit(old, 256 * 1024, 1024, 12);
        var patch = PatchCodec.Make(old, target);
        // The replaced and inserted bytes are random, so they cost their own size; everything else a few bytes.
        Assert.InRange(patch.Length, 257 * 1024, target.Length / 50);
        Assert.Equal(target, PatchCodec.Apply(old, patch, target.Length));
    }

    [Fact]
    public void TryMake_stops_at_the_limit()
    {
        var old = Random(100_000, 21);
        // The 20,000 rewritten bytes are random and do not compress, so the patch must exceed the
        // 10,000 limit yet fit within 30,000.
        var target = Edit(old, 20_000, 0, 22);
        Assert.False(PatchCodec.TryMake(old, target, 10_000, out var none));
        Assert.Empty(none);
        Assert.True(PatchCodec.TryMake(old, target, 30_000, out var patch));
        Assert.Equal(target, PatchCodec.Apply(old, patch, target.Length));
    }

    /// <summary>
    /// The expected log is that of the smallest power of two holding both sizes together, but at
    /// least 10: 1000 + 24 = 1024 gives 10, 1024 + 1 gives 11, and 20 MiB + 20 MiB = 40 MiB needs
    /// 64 MiB, so 26.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 10)]
    [InlineData(1000, 24, 10)]
    [InlineData(1024, 1, 11)]
    [InlineData(20 * 1024 * 1024, 20 * 1024 * 1024, 26)]
    [InlineData(16 * 1024 * 1024, 16 * 1024 * 1024, 25)]
    [InlineData(1L << 30, 1L << 30, 31)]
    public void The_window_covers_base_and_target(long baseSize, long targetSize, int log) =>
        Assert.Equal(log, PatchCodec.WindowLogFor(baseSize, targetSize));

    /// <summary>
    /// The first string selects a case in the test's switch, so the two must match; the second is a
    /// fragment the exception message must contain.
    /// </summary>
    public static TheoryData<string, string> Faults => new()
    {
        { "empty", "truncated (its frame header" },
        { "header cut", "truncated (its frame header" },
        { "body cut", "truncated" },
        { "no frame", "not a zstd frame" },
        { "byte flipped", "corrupt or for another base" },
        { "other base", "corrupt or for another base" },
        { "other base size", "corrupt or for another base" },
        { "missing base file", "base file cannot be read" },
        { "longer target expected", "declares 150000 bytes, not the 150001 expected" },
        { "window too large", "declares a window of 1073741824 bytes" },
        { "trailing bytes", "bytes after its frame" },
        { "two frames", "bytes after its frame" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_bad_patch_is_a_PatchException(string name, string expected)
    {
        var old = Random(150_000, 31);
        var target = Edit(old, 2000, 0, 32);
        var good = PatchCodec.Make(old, target);
        // These start as a valid call, and each case below spoils one of them.
        var patch = good;
        var baseBytes = old;
        long size = target.Length;
        string? basePath = null;
        switch (name)
        {
            case "empty": patch = []; break;
            // Five bytes keep the magic number and the descriptor but lose the fields that the
            // descriptor announces.
            case "header cut": patch = good[..5]; break;
            case "body cut": patch = good[..(good.Length / 2)]; break;
            case "no frame": patch = Random(good.Length, 33); break;
            case "byte flipped": patch = (byte[])good.Clone(); patch[good.Length / 2] ^= 0x40; break;
            case "other base": baseBytes = Edit(old, 5000, 0, 34); break;
            case "other base size": baseBytes = old[..1000]; break;
            case "missing base file": basePath = Path.Combine(Path.GetTempPath(), Guid.NewGuid().ToString("N")); break;
            case "longer target expected": size++; break;
            case "window too large": patch = WithWindowLog(good, 30, size); break;
            case "trailing bytes": patch = [.. good, 0]; break;
            case "two frames": patch = [.. good, .. good]; break;
        }
        using var output = new MemoryStream();
        var e = Assert.Throws<PatchException>(() =>
        {
            if (basePath is not null) PatchCodec.Apply(basePath, new MemoryStream(patch), size, output);
            else PatchCodec.Apply(baseBytes, new MemoryStream(patch), size, output);
        });
        Assert.Contains(expected, e.Message);
        // Output may already have been written when the fault is found, but never more than the
        // expected size.
        Assert.True(output.Length <= size);
    }

    /// <summary>The same frame under a header that declares a window of 2^<paramref name="windowLog"/> bytes.</summary>
    private static byte[] WithWindowLog(byte[] frame, int windowLog, long contentSize)
    {
        byte descriptor = frame[4];
        bool single = (descriptor & 0x20) != 0;
        // The top two descriptor bits give the width of the content size field; the value 0 means
        // one byte in a single-segment frame and no field otherwise.
        int fcsBytes = (descriptor >> 6) switch { 0 => single ? 1 : 0, 1 => 2, 2 => 4, _ => 8 };
        int dictBytes = (descriptor & 3) switch { 0 => 0, 1 => 1, 2 => 2, _ => 4 };
        // Five is the magic number plus the descriptor; a single-segment frame has no window byte.
        // With a 4-byte content size and no dictionary id, such a header is 9 bytes long.
        int headerSize = 5 + (single ? 0 : 1) + dictBytes + fcsBytes;
        var header = new byte[14];
        frame.AsSpan(0, 4).CopyTo(header);
        header[4] = (byte)(0xC0 | (descriptor & 0x04)); // 8-byte content size, not single-segment, checksum kept
        // The exponent sits in the upper five bits, offset by 10, with a zero mantissa: log 30
        // gives 20 << 3 = 0xA0, a window of 1,073,741,824 bytes.
        header[5] = (byte)((windowLog - 10) << 3);
        BinaryPrimitives.WriteUInt64LittleEndian(header.AsSpan(6), (ulong)contentSize);
        return [.. header, .. frame.AsSpan(headerSize)];
    }
}
