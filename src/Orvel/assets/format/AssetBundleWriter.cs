/*
 * Builds a whole bundle in one byte array. Write validates the entries, encodes the asset table,
 * copies table and payloads behind space left for the header, and fills in the header last because
 * it holds a hash of all that follows it.
 */
using System.IO.Hashing;

namespace Orvel;

/// <summary>Writes the bundle file format (docs/bundle-format.md): header, asset table, payload.</summary>
public static class AssetBundleWriter
{
    internal static ReadOnlySpan<byte> Magic => "OVAB"u8;
    public const ushort FormatVersion = 1;
    internal const int HeaderSize = 4 + 2 + 2 + 4 + 8 + 8;

    /// <summary>Encodes a bundle. Entries keep their order; a name may be used once per kind.</summary>
    public static byte[] Write(string bundleName, IEnumerable<BundleEntry> entries)
    {
        ArgumentException.ThrowIfNullOrEmpty(bundleName);
        // The entries are walked several times, so the sequence is read once into a list.
        var list = entries.ToList();
        var seen = new HashSet<(string, AssetKind)>();
        long payloadLength = 0;
        foreach (var e in list)
        {
            if (string.IsNullOrEmpty(e.Name)) throw new ArgumentException("An asset needs a name.");
            if (!Enum.IsDefined(e.Kind)) throw new ArgumentException($"Unknown asset kind {e.Kind}.");
            if (!seen.Add((e.Name, e.Kind))) throw new ArgumentException($"Asset '{e.Name}' ({e.Kind}) is listed twice.");
            payloadLength += e.Payload.Length;
        }

        var table = new BundleBinaryWriter();
        table.Str(bundleName);
        table.VarU((ulong)list.Count);
        // Offsets count from the start of the payload, not of the file. They hold only while the
        // copy loop below keeps the same order with no gaps.
        long offset = 0;
        foreach (var e in list)
        {
            table.Str(e.Name);
            table.U8((byte)e.Kind);
            table.VarU((ulong)offset);
            table.VarU((ulong)e.Payload.Length);
            offset += e.Payload.Length;
        }

        // Summed as long, so an oversized bundle is caught before the array is allocated.
        long total = HeaderSize + table.Length + payloadLength;
        if (total > Array.MaxLength) throw new ArgumentException("Bundle too large.");
        var result = new byte[total];
        var span = result.AsSpan();
        int pos = HeaderSize;
        table.WrittenSpan.CopyTo(span[pos..]);
        pos += table.Length;
        foreach (var e in list) { e.Payload.CopyTo(span[pos..]); pos += e.Payload.Length; }

        var header = new BundleBinaryWriter(HeaderSize);
        header.Bytes(Magic);
        header.U16(FormatVersion);
        // Keeps two zero bytes in the layout; HeaderSize counts them.
        header.U16(0);
        header.U32((uint)table.Length);
        header.U64((ulong)payloadLength);
        header.U64(XxHash3.HashToUInt64(span[HeaderSize..]));
        header.WrittenSpan.CopyTo(span);
        return result;
    }
}
