using System.Buffers;
using ZstdSharp.Unsafe;

namespace VOKRA;

/// <summary>A patch that cannot be made or applied: corrupt, truncated, for another base or another size.</summary>
public sealed class PatchException(string message) : Exception(message);

/// <summary>
/// Binary patches between two versions of a stored file: one zstd frame compressed with the old file (the base) as a
/// referenced prefix, long-distance matching on and a window covering base and target, so every run the two files
/// share costs a few bytes. The frame records the target's size and an XXH64 of it, so a wrong base or a damaged
/// patch fails inside <see cref="Apply(string, Stream, long, Stream)"/> before the caller's own size and MD5 check.
/// </summary>
public static class PatchCodec
{
    public const int MinWindowLog = 10;
    public const int MaxWindowLog = 31;

    /// <summary>Base and target together may not exceed this (the largest array, just under 2 GiB).</summary>
    public static readonly long MaxCombinedSize = Array.MaxLength;

    /// <summary>Compression level of <see cref="Make"/>: fast, and long-distance matching does the real work.</summary>
    public const int DefaultLevel = 3;

    private const int HeaderMax = 18; // ZSTD_FRAMEHEADERSIZE_MAX
    private const int InChunk = 128 * 1024;

    /// <summary>The window log a patch between files of these sizes uses: the smallest covering both, within [10, 31].</summary>
    public static int WindowLogFor(long baseSize, long targetSize)
    {
        long total = Math.Max(1, baseSize + targetSize);
        int log = 64 - System.Numerics.BitOperations.LeadingZeroCount((ulong)(total - 1));
        return Math.Clamp(log, MinWindowLog, MaxWindowLog);
    }

    /// <summary>The patch from <paramref name="baseBytes"/> to <paramref name="target"/>; throws <see cref="PatchException"/> when the two are too large together.</summary>
    public static byte[] Make(ReadOnlySpan<byte> baseBytes, ReadOnlySpan<byte> target, int level = DefaultLevel)
    {
        long bound = (long)Methods.ZSTD_compressBound((nuint)target.Length);
        return MakeCore(baseBytes, target, (int)Math.Min(bound, Array.MaxLength), level)
            ?? throw new PatchException("the patch does not fit its buffer");
    }

    /// <summary>
    /// Makes the patch only when it is at most <paramref name="maxLength"/> bytes long; false (and no patch) otherwise.
    /// Cheaper than <see cref="Make"/> for a patch that would be thrown away: compression stops at the limit.
    /// </summary>
    public static bool TryMake(ReadOnlySpan<byte> baseBytes, ReadOnlySpan<byte> target, int maxLength, out byte[] patch, int level = DefaultLevel)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxLength);
        patch = MakeCore(baseBytes, target, maxLength, level) ?? [];
        return patch.Length > 0;
    }

    private static unsafe byte[]? MakeCore(ReadOnlySpan<byte> baseBytes, ReadOnlySpan<byte> target, int capacity, int level)
    {
        if ((long)baseBytes.Length + target.Length > MaxCombinedSize)
            throw new PatchException($"base ({baseBytes.Length} bytes) and target ({target.Length} bytes) are too large together for a patch");
        int windowLog = WindowLogFor(baseBytes.Length, target.Length);
        var buffer = GC.AllocateUninitializedArray<byte>(capacity);
        var cctx = Methods.ZSTD_createCCtx();
        if (cctx == null) throw new PatchException("the compressor could not be created");
        try
        {
            Check(Methods.ZSTD_CCtx_setParameter(cctx, ZSTD_cParameter.ZSTD_c_compressionLevel, level));
            Check(Methods.ZSTD_CCtx_setParameter(cctx, ZSTD_cParameter.ZSTD_c_windowLog, windowLog));
            Check(Methods.ZSTD_CCtx_setParameter(cctx, ZSTD_cParameter.ZSTD_c_enableLongDistanceMatching, (int)ZSTD_paramSwitch_e.ZSTD_ps_enable));
            Check(Methods.ZSTD_CCtx_setParameter(cctx, ZSTD_cParameter.ZSTD_c_contentSizeFlag, 1));
            Check(Methods.ZSTD_CCtx_setParameter(cctx, ZSTD_cParameter.ZSTD_c_checksumFlag, 1));
            fixed (byte* b = baseBytes)
            fixed (byte* t = target)
            fixed (byte* d = buffer)
            {
                Check(Methods.ZSTD_CCtx_refPrefix(cctx, b, (nuint)baseBytes.Length));
                var written = Methods.ZSTD_compress2(cctx, d, (nuint)buffer.Length, t, (nuint)target.Length);
                if (Methods.ZSTD_isError(written))
                {
                    if (Methods.ZSTD_getErrorCode(written) == ZSTD_ErrorCode.ZSTD_error_dstSize_tooSmall) return null;
                    throw new PatchException("compression failed: " + Methods.ZSTD_getErrorName(written));
                }
                return written == (nuint)buffer.Length ? buffer : buffer.AsSpan(0, (int)written).ToArray();
            }
        }
        finally
        {
            Methods.ZSTD_freeCCtx(cctx);
        }
    }

    /// <summary>
    /// Applies a patch read from <paramref name="patch"/> to the base file at <paramref name="basePath"/> (read once),
    /// writing the <paramref name="targetSize"/> bytes of the result to <paramref name="output"/>; returns the bytes written.
    /// Memory: the base, the decoder's window (at most the target's size) and two small buffers.
    /// Every fault of the base file, the patch stream or the patch itself is a <see cref="PatchException"/>; a failed
    /// write to <paramref name="output"/> is the output's own exception. On failure part of the result may be written.
    /// </summary>
    public static long Apply(string basePath, Stream patch, long targetSize, Stream output)
    {
        byte[] baseBytes;
        try
        {
            using var file = new FileStream(basePath, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            long length = file.Length;
            if (length + Math.Max(0, targetSize) > MaxCombinedSize)
                throw new PatchException($"the base ({length} bytes) and the target ({targetSize} bytes) are too large together for a patch");
            baseBytes = GC.AllocateUninitializedArray<byte>((int)length);
            file.ReadExactly(baseBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new PatchException("the base file cannot be read: " + e.Message);
        }
        return Apply(baseBytes, patch, targetSize, output);
    }

    /// <summary>Applies a patch to a base in memory; otherwise as <see cref="Apply(string, Stream, long, Stream)"/>.</summary>
    public static unsafe long Apply(ReadOnlySpan<byte> baseBytes, Stream patch, long targetSize, Stream output)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(targetSize);
        if (baseBytes.Length + targetSize > MaxCombinedSize)
            throw new PatchException($"the base ({baseBytes.Length} bytes) and the target ({targetSize} bytes) are too large together for a patch");
        int windowLog = WindowLogFor(baseBytes.Length, targetSize);
        var inBuf = ArrayPool<byte>.Shared.Rent(InChunk);
        var outBuf = ArrayPool<byte>.Shared.Rent((int)Methods.ZSTD_DStreamOutSize());
        var dctx = Methods.ZSTD_createDCtx();
        try
        {
            if (dctx == null) throw new PatchException("the decompressor could not be created");
            int have = ReadPatch(patch, inBuf, HeaderMax);
            fixed (byte* b = baseBytes)
            fixed (byte* inp = inBuf)
            fixed (byte* outp = outBuf)
            {
                CheckHeader(inp, have, baseBytes.Length, targetSize, windowLog);
                Check(Methods.ZSTD_DCtx_setParameter(dctx, ZSTD_dParameter.ZSTD_d_windowLogMax, windowLog));
                Check(Methods.ZSTD_DCtx_refPrefix(dctx, b, (nuint)baseBytes.Length));
                long written = 0;
                var input = new ZSTD_inBuffer_s { src = inp, size = (nuint)have, pos = 0 };
                while (true)
                {
                    var result = new ZSTD_outBuffer_s { dst = outp, size = (nuint)outBuf.Length, pos = 0 };
                    var ret = Methods.ZSTD_decompressStream(dctx, &result, &input);
                    if (Methods.ZSTD_isError(ret)) throw new PatchException("the patch is corrupt or for another base: " + Methods.ZSTD_getErrorName(ret));
                    if (result.pos > 0)
                    {
                        written += (long)result.pos;
                        if (written > targetSize) throw new PatchException($"the patch gives more than the {targetSize} bytes expected");
                        output.Write(outBuf, 0, (int)result.pos);
                    }
                    if (ret == 0) break; // frame decoded, checksum checked, everything flushed
                    if (input.pos < input.size || result.pos == result.size) continue;
                    have = ReadPatch(patch, inBuf, 1);
                    if (have == 0) throw new PatchException($"the patch is truncated (ends after {written} of {targetSize} bytes)");
                    input = new ZSTD_inBuffer_s { src = inp, size = (nuint)have, pos = 0 };
                }
                if (input.pos < input.size || ReadPatch(patch, inBuf, 1) > 0) throw new PatchException("the patch has bytes after its frame");
                if (written != targetSize) throw new PatchException($"the patch gives {written} bytes, not {targetSize}");
                return written;
            }
        }
        finally
        {
            if (dctx != null) Methods.ZSTD_freeDCtx(dctx);
            ArrayPool<byte>.Shared.Return(inBuf);
            ArrayPool<byte>.Shared.Return(outBuf);
        }
    }

    /// <summary>Applies a patch held in memory and returns the result.</summary>
    public static byte[] Apply(ReadOnlySpan<byte> baseBytes, ReadOnlySpan<byte> patch, long targetSize)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(targetSize);
        if (targetSize > Array.MaxLength) throw new PatchException($"a target of {targetSize} bytes does not fit in memory");
        var result = new byte[targetSize];
        using var input = new MemoryStream(patch.ToArray(), false);
        using var output = new MemoryStream(result, true);
        Apply(baseBytes, input, targetSize, output);
        return result;
    }

    /// <summary>Refuses a frame that is not a plain zstd frame for exactly this target, or asks for a larger window than base and target need.</summary>
    private static unsafe void CheckHeader(byte* header, int length, long baseSize, long targetSize, int windowLog)
    {
        ZSTD_frameHeader fh;
        var ret = Methods.ZSTD_getFrameHeader(&fh, header, (nuint)length);
        if (Methods.ZSTD_isError(ret)) throw new PatchException("the patch is not a zstd frame");
        if (ret > 0) throw new PatchException("the patch is truncated (its frame header is incomplete)");
        if (fh.frameType != ZSTD_frameType_e.ZSTD_frame) throw new PatchException("the patch is not a zstd frame");
        if (fh.frameContentSize != (ulong)targetSize)
        {
            var declared = fh.frameContentSize >= ulong.MaxValue - 1 ? "no size" : fh.frameContentSize + " bytes";
            throw new PatchException($"the patch declares {declared}, not the {targetSize} expected");
        }
        if (fh.windowSize > 1UL << windowLog)
            throw new PatchException($"the patch declares a window of {fh.windowSize} bytes, more than the {1UL << windowLog} that base ({baseSize}) and target ({targetSize}) need");
        if (fh.dictID != 0) throw new PatchException("the patch names a dictionary");
    }

    /// <summary>Reads at least <paramref name="atLeast"/> bytes unless the stream ends first; a read fault is a patch fault.</summary>
    private static int ReadPatch(Stream patch, byte[] buffer, int atLeast)
    {
        try
        {
            return patch.ReadAtLeast(buffer.AsSpan(0, InChunk), atLeast, throwOnEndOfStream: false);
        }
        catch (Exception e) when (e is IOException or NotSupportedException or ObjectDisposedException)
        {
            throw new PatchException("the patch cannot be read: " + e.Message);
        }
    }

    private static void Check(nuint code)
    {
        if (Methods.ZSTD_isError(code)) throw new PatchException("zstd: " + Methods.ZSTD_getErrorName(code));
    }
}
