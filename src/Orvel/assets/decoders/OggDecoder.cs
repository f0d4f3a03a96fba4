/*
 * Turns an Ogg Vorbis file into samples with NVorbis, after working out from the file itself how
 * much output it can give. Check cuts the pages into packets, keeping the three header packets
 * whole and only the first byte of each audio packet. CheckIdentification supplies the channels
 * and block sizes, and CheckSetup needs those channels and supplies the block flag of each mode.
 * From these Check adds up the output of the packets and compares it with the positions in the
 * pages. Decode uses that sum as a ceiling while it reads from the library.
 */
using System.Buffers.Binary;

namespace Orvel;

/// <summary>
/// Decodes Ogg Vorbis files to interleaved float samples. The pages are walked first: every page whole and with a
/// correct checksum, one logical stream, the three Vorbis headers present and consistent (channels and rate within
/// <see cref="AssetLimits"/>, comment lengths and codebook sizes within their packet). Decoding then runs under a
/// sample budget: no more than the audio packets can hold at the stream's largest block size, and no more than
/// <see cref="AssetLimits.MaxAudioSamples"/>, whatever length the pages declare.
/// </summary>
internal static class OggDecoder
{
    /// <summary>Largest codebook lookup table (entries × dimensions) accepted; real encoders stay far below it.</summary>
    private const long MaxCodebookValues = 1 << 20;

    public static (int Channels, int Frequency, float[] Samples) Decode(ReadOnlySpan<byte> file, AssetLimits limits)
    {
        var (channels, rate, maxSamples) = Check(file, limits);
        // Judges the most the packets could give, so an oversized stream is refused before the
        // library is started.
        AssetLimits.CheckAudio((ulong)channels, (ulong)rate, (ulong)maxSamples, limits);
        var bytes = file.ToArray();
        try
        {
            using var vr = new NVorbis.VorbisReader(new MemoryStream(bytes, writable: false), closeOnDispose: true);
            if (vr.Channels != channels || vr.SampleRate != rate) throw new BundleFormatException("Ogg Vorbis headers disagree with the decoder");
            var all = new List<float>();
            // A multiple of the channel count, so the buffer holds 4096 whole frames.
            var buf = new float[4096 * channels];
            int got;
            while ((got = vr.ReadSamples(buf, 0, buf.Length)) > 0)
            {
                // Both ceilings are tested before the samples are added, so the list never grows
                // past either. The sum is taken as long so that it cannot wrap.
                if (all.Count + (long)got > limits.MaxAudioSamples) throw new BundleFormatException($"Ogg Vorbis decodes to more than the limit of {limits.MaxAudioSamples} samples");
                if (all.Count + (long)got > maxSamples) throw new BundleFormatException($"Ogg Vorbis decodes to more samples than its {maxSamples} the packets can hold");
                all.AddRange(buf.AsSpan(0, got));
            }
            return (channels, rate, all.ToArray());
        }
        catch (Exception e) when (e is not BundleFormatException and not OutOfMemoryException)
        {
            throw new BundleFormatException($"Ogg Vorbis cannot be decoded ({ImageDecoder.Reason(e)})");
        }
    }

    /// <summary>Walks the pages and headers; returns the channels, the rate and the most samples the audio packets can decode to.</summary>
    internal static (int Channels, int Rate, long MaxSamples) Check(ReadOnlySpan<byte> d, AssetLimits limits)
    {
        var headers = new List<byte[]>(3);
        var packet = new MemoryStream();
        var audio = new List<int>();                 // first byte of each completed audio packet, -1 for an empty one
        // Completed is the running number of audio packets finished by the end of that page, not
        // the number on the page.
        var pages = new List<(long Granule, int Completed)>();
        // These two live outside the page loop because a packet may run on into the next page.
        // first is the opening byte of the packet being read, or -1 if it has none so far; partial
        // says that a packet is still open.
        int first = -1;
        bool partial = false;
        uint serial = 0;
        int pos = 0;
        while (pos < d.Length)
        {
            // The fixed part of a page header is 27 bytes, followed by one length byte per
            // segment.
            if (d.Length - pos < 27) throw new BundleFormatException($"Ogg ends inside a page header at byte {pos}");
            var h = d[pos..];
            if (!h.StartsWith("OggS"u8) || h[4] != 0) throw new BundleFormatException($"Ogg page at byte {pos} is not a page (bad capture pattern or version)");
            byte flags = h[5];
            uint pageSerial = BinaryPrimitives.ReadUInt32LittleEndian(h[14..]);
            int segments = h[26];
            if (h.Length < 27 + segments) throw new BundleFormatException($"Ogg page at byte {pos} declares {segments} segments, more than the file holds");
            var lacing = h.Slice(27, segments);
            int body = 0;
            foreach (var l in lacing) body += l;
            int size = 27 + segments + body;
            if (size > h.Length) throw new BundleFormatException($"Ogg page at byte {pos} declares {body} bytes of data, more than the file holds");
            // Covers the header, the segment table and the data, so it can only run once the full
            // page size is known to fit.
            if (PageCrc(h[..size]) != BinaryPrimitives.ReadUInt32LittleEndian(h[22..])) throw new BundleFormatException($"Ogg page at byte {pos} is damaged (checksum mismatch)");
            if (pos == 0)
            {
                // Flag 0x02 marks the first page of a logical stream.
                if ((flags & 0x02) == 0) throw new BundleFormatException("Ogg does not start a stream on its first page");
                serial = pageSerial;
            }
            else if (pageSerial != serial) throw new BundleFormatException("Ogg holds more than one logical stream");

            int at = 27 + segments;
            int completedBefore = audio.Count;
            // A segment of 255 bytes means that the packet goes on, and a shorter one ends it. A
            // packet of 600 bytes is stored as 255, 255, 90, and one of 510 as 255, 255, 0.
            foreach (var l in lacing)
            {
                // The opening byte is taken only from a packet's first segment, so bytes from its
                // later segments cannot replace it.
                if (headers.Count < 3) packet.Write(h.Slice(at, l));
                else if (!partial && l > 0) first = h[at];
                at += l;
                partial = true;
                if (l == 255) continue;
                partial = false;
                // Once the third header is stored, the next segment already counts as audio, even
                // on the same page.
                if (headers.Count < 3) { headers.Add(packet.ToArray()); packet.SetLength(0); }
                else { audio.Add(first); first = -1; }
            }
            long granule = BinaryPrimitives.ReadInt64LittleEndian(h[6..]);
            // Position -1 means that no packet ends on the page. Such a page is left out, unless
            // an audio packet did end there, in which case the range test below refuses it.
            if (audio.Count > completedBefore || granule != -1) pages.Add((granule, audio.Count));
            pos += size;
        }
        if (headers.Count < 3) throw new BundleFormatException("Ogg Vorbis lacks its three header packets");

        var (channels, rate, block0, block1) = CheckIdentification(headers[0], limits);
        CheckComments(headers[1]);
        var longModes = CheckSetup(headers[2], channels);

        // Samples decoded through each audio packet: a packet returns a quarter of the previous block and a quarter of its own.
        int modeBits = ILog(longModes.Length - 1);
        // Running sample count per channel after each audio packet, used below to place the pages.
        var through = new long[audio.Count];
        long total = 0;
        int prev = 0;
        for (int i = 0; i < audio.Count; i++)
        {
            if (audio[i] >= 0)
            {
                // A clear lowest bit marks an audio packet. The message adds 3 because the header
                // packets come first in the stream.
                if ((audio[i] & 1) != 0) throw new BundleFormatException($"Ogg Vorbis packet #{i + 3} is not an audio packet");
                // The mode number follows the type bit. There are at most 64 modes, so it takes up
                // to 6 bits and the first byte is enough. With two modes, byte 0x02 gives mode 1.
                int mode = (audio[i] >> 1) & ((1 << modeBits) - 1);
                if (mode >= longModes.Length) throw new BundleFormatException($"Ogg Vorbis packet #{i + 3} uses mode {mode} of {longModes.Length}");
                int block = longModes[mode] ? block1 : block0;
                // The first packet gives no output, as it has no earlier block to overlap. A 256
                // block followed by a 2048 block gives 64 + 512 = 576 samples.
                if (prev > 0) total += prev / 4 + block / 4;
                prev = block;
            }
            // An empty packet repeats the total so far and leaves prev alone, so the next packet
            // overlaps the last real block.
            through[i] = total;
        }
        // Every page's position must lie within its last packet: the decoder may trim the end of a stream, never more.
        foreach (var (granule, completed) in pages)
        {
            // Nothing has been decoded by the end of a page that completes no audio packet, so
            // only position 0 fits.
            if (completed == 0) { if (granule != 0) throw new BundleFormatException($"Ogg Vorbis header page declares position {granule}"); continue; }
            // With 2048 blocks throughout, the totals run 0, 1024, 2048. A page that ends with the
            // third packet may declare anything from 1024 to 2048.
            long after = through[completed - 1], before = completed > 1 ? through[completed - 2] : 0;
            if (granule < before || granule > after)
                throw new BundleFormatException($"Ogg page declares sample position {granule}, outside the {before} to {after} its packets decode to");
        }
        return (channels, rate, total * channels);
    }

    /// <summary>
    /// On success at least 7 bytes are present, and the callers go on reading from offset 7.
    /// </summary>
    private static void CheckHeaderType(ReadOnlySpan<byte> p, byte type, string what)
    {
        if (p.Length < 7 || p[0] != type || !p.Slice(1, 6).SequenceEqual("vorbis"u8)) throw new BundleFormatException($"Ogg Vorbis {what} header is missing");
    }

    private static (int Channels, int Rate, int Block0, int Block1) CheckIdentification(ReadOnlySpan<byte> p, AssetLimits limits)
    {
        CheckHeaderType(p, 1, "identification");
        // The fields fill 30 bytes: 7 of type and name, 4 version, 1 channels, 4 rate, 12 for
        // three bit rates, 1 block sizes and 1 framing.
        if (p.Length < 30) throw new BundleFormatException("Ogg Vorbis identification header is too short");
        uint version = BinaryPrimitives.ReadUInt32LittleEndian(p[7..]);
        int channels = p[11];
        uint rate = BinaryPrimitives.ReadUInt32LittleEndian(p[12..]);
        // One byte holds both block sizes as powers of two, the short one in the low half. 0xB8
        // gives 256 and 2048.
        int e0 = p[28] & 15, e1 = p[28] >> 4;
        // The exponents must lie in 6 to 13, so blocks run from 64 to 8192, and the short block
        // may not exceed the long one.
        if (version != 0 || channels == 0 || rate == 0 || e0 < 6 || e1 > 13 || e0 > e1 || (p[29] & 1) == 0)
            throw new BundleFormatException($"Ogg Vorbis identification header is invalid ({channels} channels, {rate} Hz, block sizes 2^{e0} and 2^{e1})");
        // Passes 0 samples because only the channels and rate are known yet, and runs before the
        // rate is narrowed to int.
        AssetLimits.CheckAudio((ulong)channels, rate, 0, limits);
        return (channels, (int)rate, 1 << e0, 1 << e1);
    }

    private static void CheckComments(ReadOnlySpan<byte> p)
    {
        CheckHeaderType(p, 3, "comment");
        var r = p[7..];
        // Reads a 32-bit length or count and moves the span past it, so the caller's r marks what
        // is left.
        uint Take(ref ReadOnlySpan<byte> s)
        {
            if (s.Length < 4) throw new BundleFormatException("Ogg Vorbis comment header ends early");
            uint v = BinaryPrimitives.ReadUInt32LittleEndian(s);
            s = s[4..];
            return v;
        }
        uint vendor = Take(ref r);
        if (vendor > (uint)r.Length) throw new BundleFormatException($"Ogg Vorbis vendor text declares {vendor} bytes, more than its header holds");
        r = r[(int)vendor..];
        uint count = Take(ref r);
        // Every comment needs at least its 4-byte length, so the remaining bytes cap the count
        // before the loop starts.
        if (count > (uint)r.Length / 4) throw new BundleFormatException($"Ogg Vorbis comment header declares {count} comments, more than it holds");
        for (uint i = 0; i < count; i++)
        {
            uint len = Take(ref r);
            if (len > (uint)r.Length) throw new BundleFormatException($"Ogg Vorbis comment #{i} declares {len} bytes, more than its header holds");
            r = r[(int)len..];
        }
        if (r.Length < 1 || (r[0] & 1) == 0) throw new BundleFormatException("Ogg Vorbis comment header lacks its framing bit");
    }

    /// <summary>Walks the setup header to its end; returns each mode's long-block flag.</summary>
    private static bool[] CheckSetup(byte[] p, int channels)
    {
        // Fields are read in stream order, and many only to move the position: leaving out one
        // read would shift everything after it. Running out of bits throws from BitReader, which
        // also ends loops whose counts come from the file.
        CheckHeaderType(p, 5, "setup");
        var bits = new BitReader(p, 7);
        // Many counts here are stored less one, so 0 means one codebook and 255 means 256.
        int books = (int)bits.Read(8) + 1;
        for (int b = 0; b < books; b++)
        {
            if (bits.Read(24) != 0x564342) throw new BundleFormatException($"Ogg Vorbis codebook #{b} is damaged (bad sync pattern)");
            long dims = bits.Read(16), entries = bits.Read(24);
            if (bits.Read(1) == 0)
            {
                bool sparse = bits.Read(1) != 0;
                // Each used entry has a 5-bit code length. In a sparse book a flag comes first,
                // and unused entries have no length.
                for (long i = 0; i < entries; i++)
                    if (!sparse || bits.Read(1) != 0) bits.Read(5);
            }
            else
            {
                bits.Read(5);
                for (long cur = 0; cur < entries;)
                {
                    // The field is just wide enough for the entries still left: 8 left takes 4
                    // bits. A run may be 0, but each pass still uses at least one bit, so the loop
                    // cannot spin forever.
                    long n = bits.Read(ILog(entries - cur));
                    if (n > entries - cur) throw new BundleFormatException($"Ogg Vorbis codebook #{b} lists more lengths than entries");
                    cur += n;
                }
            }
            long lookup = bits.Read(4);
            if (lookup > 2) throw new BundleFormatException($"Ogg Vorbis codebook #{b} has unknown lookup type {lookup}");
            if (lookup == 0) continue;
            // Entries fit in 24 bits and dimensions in 16, so the product stays below 2^40 and
            // cannot overflow.
            if (entries * dims > MaxCodebookValues) throw new BundleFormatException($"Ogg Vorbis codebook #{b} declares {entries} x {dims} values, beyond the limit of {MaxCodebookValues}");
            bits.Read(32);
            bits.Read(32);
            long valueBits = bits.Read(4) + 1;
            bits.Read(1);
            // Type 1 stores one short list of values shared by all dimensions; type 2 stores a
            // value for each dimension of each entry.
            long values = lookup == 1 ? Lookup1Values(entries, dims) : entries * dims;
            bits.Skip(values * valueBits);
        }

        int times = (int)bits.Read(6) + 1;
        for (int i = 0; i < times; i++)
            if (bits.Read(16) != 0) throw new BundleFormatException("Ogg Vorbis setup header has an unknown time transform");

        int floors = (int)bits.Read(6) + 1;
        for (int f = 0; f < floors; f++)
        {
            long type = bits.Read(16);
            if (type == 0)
            {
                bits.Read(8); bits.Read(16); bits.Read(16); bits.Read(6); bits.Read(8);
                int n = (int)bits.Read(4) + 1;
                for (int i = 0; i < n; i++) Book(ref bits, books);
            }
            else if (type == 1)
            {
                int partitions = (int)bits.Read(5);
                var classOf = new int[partitions];
                int classes = 0;
                // The number of classes is not stored; it is the highest class used plus one.
                for (int i = 0; i < partitions; i++) { classOf[i] = (int)bits.Read(4); classes = Math.Max(classes, classOf[i] + 1); }
                var dims = new int[classes];
                for (int c = 0; c < classes; c++)
                {
                    dims[c] = (int)bits.Read(3) + 1;
                    int sub = (int)bits.Read(2);
                    if (sub > 0) Book(ref bits, books);
                    // The stored number is the codebook plus one, so 0 becomes -1, meaning no
                    // book, and passes the test.
                    for (int j = 0; j < 1 << sub; j++)
                        if (bits.Read(8) - 1 >= books) throw new BundleFormatException("Ogg Vorbis floor refers to a missing codebook");
                }
                bits.Read(2);
                int rangeBits = (int)bits.Read(4);
                // Starts at 2 for the two end points that the stream does not list.
                int values = 2;
                for (int i = 0; i < partitions; i++)
                    for (int j = 0; j < dims[classOf[i]]; j++) { bits.Read(rangeBits); values++; }
                if (values > 65) throw new BundleFormatException($"Ogg Vorbis floor has {values} points, more than 65");
            }
            else throw new BundleFormatException($"Ogg Vorbis setup header has unknown floor type {type}");
        }

        int residues = (int)bits.Read(6) + 1;
        for (int r = 0; r < residues; r++)
        {
            if (bits.Read(16) > 2) throw new BundleFormatException("Ogg Vorbis setup header has an unknown residue type");
            long begin = bits.Read(24), end = bits.Read(24);
            bits.Read(24);
            // A residue vector is at most half the largest block (8192) long.
            if (begin > end || end > 8192) throw new BundleFormatException($"Ogg Vorbis residue range {begin} to {end} is invalid");
            int classifications = (int)bits.Read(6) + 1;
            Book(ref bits, books);
            var cascade = new int[classifications];
            for (int c = 0; c < classifications; c++)
            {
                int low = (int)bits.Read(3);
                int high = bits.Read(1) != 0 ? (int)bits.Read(5) : 0;
                // An 8-bit mask of the passes that have a codebook. low 5 and high 1 give 13,
                // binary 1101, so three book numbers follow for this class.
                cascade[c] = high * 8 + low;
            }
            // The book numbers come after the masks of all classes, which is why the masks are
            // kept in an array.
            for (int c = 0; c < classifications; c++)
                for (int j = 0; j < 8; j++)
                    if ((cascade[c] & (1 << j)) != 0) Book(ref bits, books);
        }

        int mappings = (int)bits.Read(6) + 1;
        for (int m = 0; m < mappings; m++)
        {
            if (bits.Read(16) != 0) throw new BundleFormatException("Ogg Vorbis setup header has an unknown mapping type");
            int submaps = bits.Read(1) != 0 ? (int)bits.Read(4) + 1 : 1;
            if (bits.Read(1) != 0)
            {
                int steps = (int)bits.Read(8) + 1;
                // Channel numbers take just the bits they need: 1 for stereo, 0 for mono. A mono
                // stream with coupling reads 0 twice and is refused as coupling a channel with
                // itself.
                int w = ILog(channels - 1);
                for (int i = 0; i < steps; i++)
                {
                    long mag = bits.Read(w), ang = bits.Read(w);
                    if (mag == ang || mag >= channels || ang >= channels) throw new BundleFormatException("Ogg Vorbis channel coupling is invalid");
                }
            }
            if (bits.Read(2) != 0) throw new BundleFormatException("Ogg Vorbis mapping has reserved bits set");
            // With a single submap the stream holds no per-channel choice, so nothing may be read
            // here.
            if (submaps > 1)
                for (int c = 0; c < channels; c++)
                    if (bits.Read(4) >= submaps) throw new BundleFormatException("Ogg Vorbis mapping refers to a missing submap");
            for (int i = 0; i < submaps; i++)
            {
                bits.Read(8);
                if (bits.Read(8) >= floors) throw new BundleFormatException("Ogg Vorbis mapping refers to a missing floor");
                if (bits.Read(8) >= residues) throw new BundleFormatException("Ogg Vorbis mapping refers to a missing residue");
            }
        }

        int modes = (int)bits.Read(6) + 1;
        var longModes = new bool[modes];
        for (int i = 0; i < modes; i++)
        {
            // This flag picks the long or short block when Check adds up the samples.
            longModes[i] = bits.Read(1) != 0;
            if (bits.Read(16) != 0 || bits.Read(16) != 0) throw new BundleFormatException("Ogg Vorbis mode has an unknown window or transform");
            if (bits.Read(8) >= mappings) throw new BundleFormatException("Ogg Vorbis mode refers to a missing mapping");
        }
        if (bits.Read(1) != 1) throw new BundleFormatException("Ogg Vorbis setup header lacks its framing bit");
        return longModes;
    }

    /// <summary>
    /// The reader is a struct and must be passed by ref; a copy would advance and leave the
    /// caller's position behind.
    /// </summary>
    private static void Book(ref BitReader bits, int books)
    {
        if (bits.Read(8) >= books) throw new BundleFormatException("Ogg Vorbis setup header refers to a missing codebook");
    }

    /// <summary>
    /// Number of bits needed to write v: 0 gives 0, 1 gives 1, 7 gives 3 and 8 gives 4.
    /// </summary>
    private static int ILog(long v)
    {
        int n = 0;
        while (v > 0) { n++; v >>= 1; }
        return n;
    }

    /// <summary>
    /// Finds the largest r whose power dims does not exceed entries: 81 entries in 4 dimensions
    /// give 3. The floating-point root is only a first guess and may be off by one, so the two
    /// loops settle it in whole numbers.
    /// </summary>
    private static long Lookup1Values(long entries, long dims)
    {
        if (entries == 0 || dims == 0) return 0;
        long r = (long)Math.Floor(Math.Pow(entries, 1.0 / dims));
        static bool Fits(long r, long dims, long entries)
        {
            long acc = 1;
            // Returning as soon as the product passes entries keeps acc from overflowing when dims
            // is large.
            for (long i = 0; i < dims; i++) { acc *= r; if (acc > entries) return false; }
            return true;
        }
        while (r > 1 && !Fits(r, dims, entries)) r--;
        while (Fits(r + 1, dims, entries)) r++;
        return r;
    }

    /// <summary>Ogg's page checksum: CRC-32, polynomial 0x04C11DB7, not reflected, over the page with its checksum field as zero.</summary>
    internal static uint PageCrc(ReadOnlySpan<byte> page)
    {
        uint crc = 0;
        for (int i = 0; i < page.Length; i++)
        {
            // Bytes 22 to 25 hold the checksum itself, and the page was summed with zeros there.
            byte b = i is >= 22 and < 26 ? (byte)0 : page[i];
            crc = (crc << 8) ^ s_crcTable[(byte)(crc >> 24) ^ b];
        }
        return crc;
    }

    private static readonly uint[] s_crcTable = MakeCrcTable();

    private static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            // Each entry is the effect of one byte passing through the top of the register, so
            // PageCrc can work a byte at a time. Entry 1 is the polynomial itself.
            uint r = i << 24;
            for (int j = 0; j < 8; j++) r = (r & 0x80000000) != 0 ? (r << 1) ^ 0x04C11DB7 : r << 1;
            t[i] = r;
        }
        return t;
    }

    /// <summary>Vorbis packs header fields least significant bit first.</summary>
    private struct BitReader(byte[] data, int start)
    {
        /// <summary>
        /// Position in bits from the start of the array, kept as long because the length times 8
        /// can exceed an int.
        /// </summary>
        private long m_bit = start * 8L;

        public readonly long Remaining => data.Length * 8L - m_bit;

        /// <summary>
        /// Checks the whole width before taking a bit. Read(0) returns 0 and moves nothing, which
        /// the zero-width fields rely on. From byte 0xB4, two reads of 4 bits give 4 and then 11.
        /// </summary>
        public long Read(int n)
        {
            if (n > Remaining) throw new BundleFormatException("Ogg Vorbis setup header ends early");
            long v = 0;
            for (int i = 0; i < n; i++, m_bit++)
                v |= (long)((data[m_bit >> 3] >> (int)(m_bit & 7)) & 1) << i;
            return v;
        }

        public void Skip(long n)
        {
            if (n < 0 || n > Remaining) throw new BundleFormatException("Ogg Vorbis setup header ends early");
            m_bit += n;
        }
    }
}
