/*
 * Converts a PNG or JPEG held in memory into an array of pixels. Decode tells the two formats
 * apart by their leading bytes and sends the file to the matching checker, which either throws or
 * returns nothing. Both checkers pass the declared size to CheckSize as soon as they have read it,
 * before any pixel data is inflated or a pixel buffer is allocated. After that StbImageSharp
 * parses the same bytes again from the start, so the checkers hand nothing over to it.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using System.Runtime.InteropServices;
using StbImageSharp;

namespace Orvel;

/// <summary>
/// Decodes PNG and JPEG files to RGBA32 pixels. The file's structure is checked first: every declared length against
/// the bytes present, the declared size against <see cref="AssetLimits"/>, and for PNG the chunk checksums and that
/// the compressed pixel data inflates to no more than the size it declares. Only then does the image library run.
/// Throws <see cref="BundleFormatException"/> with the reason.
/// </summary>
internal static class ImageDecoder
{
    private static ReadOnlySpan<byte> PngSignature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    public static (int Width, int Height, Color32[] Pixels) Decode(ReadOnlySpan<byte> file, AssetLimits limits)
    {
        // StartsWith is false for a file shorter than the signature, so short input falls through
        // to the JPEG test and then to the throw.
        if (file.StartsWith(PngSignature)) CheckPng(file, limits);
        else if (file.Length >= 3 && file[0] == 0xFF && file[1] == 0xD8 && file[2] == 0xFF) CheckJpeg(file, limits);
        else throw new BundleFormatException("not a PNG or JPEG image");

        ImageResult img;
        // The library's own exceptions are turned into BundleFormatException, so callers handle
        // one type for bad input. Running out of memory is not a format error and passes through
        // unchanged.
        try { img = ImageResult.FromMemory(file.ToArray(), ColorComponents.RedGreenBlueAlpha); }
        catch (Exception e) when (e is not BundleFormatException and not OutOfMemoryException)
        {
            throw new BundleFormatException($"image cannot be decoded ({Reason(e)})");
        }
        // Requires four bytes per pixel, so a 2x3 image must come back with exactly 24 bytes
        // before they are reinterpreted as pixels.
        if (img is null || img.Width <= 0 || img.Height <= 0 || img.Data is null || img.Data.Length != img.Width * img.Height * 4)
            throw new BundleFormatException("image cannot be decoded (the decoder gave no pixels)");
        return (img.Width, img.Height, MemoryMarshal.Cast<byte, Color32>(img.Data).ToArray());
    }

    /// <summary>An exception's message, or its type name when the message is empty.</summary>
    internal static string Reason(Exception e) => string.IsNullOrWhiteSpace(e.Message) ? e.GetType().Name : e.Message;

    /// <summary>
    /// Takes long because PNG sides are unsigned 32-bit values that may not fit in an int.
    /// </summary>
    internal static void CheckSize(long width, long height, AssetLimits limits)
    {
        if (width <= 0 || height <= 0) throw new BundleFormatException($"image size {width}x{height} is empty");
        // The sides are tested before the product, and the short circuit matters: two sides of
        // 4294967295 would overflow even a long when multiplied.
        if (width > limits.MaxTextureSide || height > limits.MaxTextureSide || width * height > limits.MaxTexturePixels)
            throw new BundleFormatException($"image size {width}x{height} exceeds the limit ({limits.MaxTextureSide} pixels a side, {limits.MaxTexturePixels} pixels)");
    }

    private static void CheckPng(ReadOnlySpan<byte> file, AssetLimits limits)
    {
        int pos = PngSignature.Length;
        long width = 0, height = 0;
        int depth = 0, colour = 0, interlace = 0;
        bool first = true, ended = false;
        // A PNG may split its compressed data over several IDAT chunks that form one zlib stream,
        // so the bodies are joined here before inflating.
        var idat = new MemoryStream();
        while (!ended)
        {
            // The smallest chunk is 12 bytes: length, type and checksum of 4 each around an empty
            // body. A file that stops without IEND also ends up here.
            if (file.Length - pos < 12) throw new BundleFormatException("PNG ends inside a chunk header (no IEND chunk)");
            uint len = BinaryPrimitives.ReadUInt32BigEndian(file[pos..]);
            // The test above keeps the right side from going negative. Once this passes, len fits
            // the remaining bytes and the casts to int below keep its value.
            if (len > (uint)(file.Length - pos - 12)) throw new BundleFormatException($"PNG chunk at byte {pos} declares {len} bytes, more than the file holds");
            var type = file.Slice(pos + 4, 4);
            var body = file.Slice(pos + 8, (int)len);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(file[(pos + 8 + (int)len)..]);
            // The checksum covers the type and the body but not the length. For a 13-byte IHDR
            // that is 17 bytes, while the whole chunk takes 25.
            if (Crc32.HashToUInt32(file.Slice(pos + 4, 4 + (int)len)) != crc) throw new BundleFormatException($"PNG chunk at byte {pos} is damaged (checksum mismatch)");
            pos += 12 + (int)len;
            if (first)
            {
                if (!type.SequenceEqual("IHDR"u8) || len != 13) throw new BundleFormatException("PNG does not start with its header chunk");
                width = BinaryPrimitives.ReadUInt32BigEndian(body);
                height = BinaryPrimitives.ReadUInt32BigEndian(body[4..]);
                depth = body[8];
                colour = body[9];
                interlace = body[12];
                // Done before the other header fields are judged, so an oversized image is
                // reported by its size.
                CheckSize(width, height, limits);
                // Each colour type permits only certain bit depths: 0 is grey, 2 RGB, 3 palette, 4
                // grey with alpha and 6 RGBA.
                bool depthOk = colour switch
                {
                    0 => depth is 1 or 2 or 4 or 8 or 16,
                    3 => depth is 1 or 2 or 4 or 8,
                    2 or 4 or 6 => depth is 8 or 16,
                    _ => false,
                };
                if (!depthOk || body[10] != 0 || body[11] != 0 || interlace > 1)
                    throw new BundleFormatException($"PNG header is invalid (colour type {colour}, bit depth {depth}, interlace {interlace})");
                first = false;
            }
            else if (type.SequenceEqual("IDAT"u8)) idat.Write(body);
            else if (type.SequenceEqual("IEND"u8)) ended = true;
        }
        if (idat.Length == 0) throw new BundleFormatException("PNG has no pixel data");

        // Samples per pixel; a palette image stores one index. The default can only be type 6,
        // since the header check refused the rest.
        int channels = colour switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        // A plain 3x2 RGB image at 8 bits has 24 bits per pixel, so 2 rows of 1 + 9 bytes give 20.
        long expected = RawSize(width, height, channels * depth, interlace == 1);
        idat.Position = 0;
        long got = 0;
        try
        {
            using var z = new ZLibStream(idat, CompressionMode.Decompress);
            // The inflated bytes are only counted, and the buffer is reused, so memory does not
            // grow with the output.
            var buf = new byte[16384];
            int n;
            while ((n = z.Read(buf)) > 0)
            {
                got += n;
                // Tested after each read, so inflating stops within one buffer of the declared
                // size.
                if (got > expected) throw new BundleFormatException($"PNG pixel data inflates beyond the {expected} bytes its size declares");
            }
        }
        // zlib reports some damaged streams as IOException (ZLibException) rather than InvalidDataException.
        catch (Exception e) when (e is InvalidDataException or IOException) { throw new BundleFormatException($"PNG pixel data is damaged ({Reason(e)})"); }
        if (got < expected) throw new BundleFormatException($"PNG pixel data is short ({got} of {expected} bytes)");
    }

    /// <summary>Bytes of filtered scanlines for the image: one filter byte per row of each pass.</summary>
    private static long RawSize(long w, long h, int bitsPerPixel, bool interlaced)
    {
        // Rows are padded to whole bytes: 10 pixels at 1 bit take 2 bytes plus the filter byte. A
        // pass without pixels has no filter bytes either.
        static long Rows(long w, long h, int bpp) => w == 0 || h == 0 ? 0 : h * (1 + (w * bpp + 7) / 8);
        if (!interlaced) return Rows(w, h, bitsPerPixel);
        long total = 0;
        // Start offsets and steps of the seven Adam7 passes. The division below rounds up to count
        // the pixels a pass covers. A 3x3 grey image at 8 bits gives 2 + 0 + 0 + 2 + 3 + 4 + 4 =
        // 15 bytes: 9 pixels and 6 filter bytes.
        ReadOnlySpan<int> x0 = [0, 4, 0, 2, 0, 1, 0], y0 = [0, 0, 4, 0, 2, 0, 1], dx = [8, 8, 4, 4, 2, 2, 1], dy = [8, 8, 8, 4, 4, 2, 2];
        for (int p = 0; p < 7; p++)
            total += Rows((w - x0[p] + dx[p] - 1) / dx[p], (h - y0[p] + dy[p] - 1) / dy[p], bitsPerPixel);
        return total;
    }

    private static void CheckJpeg(ReadOnlySpan<byte> file, AssetLimits limits)
    {
        // Walked as the decoder walks it: a segment starts with 0xFF. The decoder skips other bytes between segments,
        // which lets a damaged length send it past the end of the file, where it never stops; such a file is refused.
        int pos = 2;
        while (true)
        {
            if (pos >= file.Length) throw new BundleFormatException("JPEG ends before its frame header");
            if (file[pos] != 0xFF) throw new BundleFormatException($"JPEG has no segment marker at byte {pos}");
            while (pos < file.Length && file[pos] == 0xFF) pos++;
            if (pos >= file.Length) throw new BundleFormatException("JPEG ends before its frame header");
            byte marker = file[pos++];
            // These markers stand alone with no length field, so the next marker follows directly.
            if (marker is 0x01 or (>= 0xD0 and <= 0xD7)) continue;
            if (marker is 0xD8 or 0xD9 or 0xDA) throw new BundleFormatException("JPEG has no frame header before its image data");
            if (file.Length - pos < 2) throw new BundleFormatException("JPEG ends inside a segment header");
            int len = BinaryPrimitives.ReadUInt16BigEndian(file[pos..]);
            // The length counts its own two bytes, so 2 is the least possible value, and adding it
            // to pos lands on the next marker.
            if (len < 2 || len > file.Length - pos) throw new BundleFormatException($"JPEG segment at byte {pos} declares {len} bytes, more than the file holds");
            // C4, C8 and CC lie inside the range of frame markers but do not start a frame.
            bool frame = marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC;
            if (frame)
            {
                // The fixed part is 8 bytes: length 2, precision 1, height 2, width 2, component
                // count 1. Each component adds 3, so a three-component header needs 17.
                if (len < 8) throw new BundleFormatException("JPEG frame header is too short");
                int height = BinaryPrimitives.ReadUInt16BigEndian(file[(pos + 3)..]);
                int width = BinaryPrimitives.ReadUInt16BigEndian(file[(pos + 5)..]);
                int comps = file[pos + 7];
                if (comps is not (1 or 3 or 4) || len < 8 + 3 * comps) throw new BundleFormatException($"JPEG frame header is invalid ({comps} components)");
                CheckSize(width, height, limits);
                // The walk ends at the first frame header; whatever follows is left to the
                // library.
                return;
            }
            pos += len;
        }
    }
}
