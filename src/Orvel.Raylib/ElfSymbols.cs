/*
 * Finds symbol values by walking raw ELF bytes: the header leads to the section table, the symbol
 * table section there to its entries, and that section's link to the string table holding their
 * names. GlfwMouseEdges combines the values with the loaded address of an exported function to
 * reach functions that are not exported. A name that is not found is just absent from the result,
 * so callers compare the count.
 */
using System.Buffers.Binary;
using System.Text;

namespace Orvel.Raylib;

/// <summary>Reads the values of named symbols from the full symbol table (.symtab) of a 64-bit little-endian ELF file.</summary>
internal static class ElfSymbols
{
    /// <summary>The values of the <paramref name="names"/> found; empty when the file is no such ELF file or has no symbol table.</summary>
    public static Dictionary<string, ulong> Read(byte[] elf, IReadOnlyCollection<string> names)
    {
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        var b = elf.AsSpan();
        // A 64-bit ELF header takes 64 bytes, so the fixed-offset header reads below stay inside
        // the span.
        if (b.Length < 64 || b[0] != 0x7F || b[1] != (byte)'E' || b[2] != (byte)'L' || b[3] != (byte)'F' || b[4] != 2 || b[5] != 1) return found;
        ulong shoff = BinaryPrimitives.ReadUInt64LittleEndian(b[0x28..]);
        int shentsize = BinaryPrimitives.ReadUInt16LittleEndian(b[0x3A..]);
        int shnum = BinaryPrimitives.ReadUInt16LittleEndian(b[0x3C..]);
        if (shentsize < 64 || shoff == 0 || shoff + (ulong)(shentsize * shnum) > (ulong)b.Length) return found;
        for (int i = 0; i < shnum; i++)
        {
            var sh = b.Slice((int)shoff + i * shentsize, 64);
            if (BinaryPrimitives.ReadUInt32LittleEndian(sh[4..]) != 2) continue; // SHT_SYMTAB
            ulong offset = BinaryPrimitives.ReadUInt64LittleEndian(sh[0x18..]);
            ulong size = BinaryPrimitives.ReadUInt64LittleEndian(sh[0x20..]);
            int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(sh[0x28..]);
            ulong entsize = BinaryPrimitives.ReadUInt64LittleEndian(sh[0x38..]);
            // A 64-bit symbol entry takes 24 bytes; demanding that much also keeps the loop's step
            // above zero.
            if (entsize < 24 || link >= shnum || offset + size > (ulong)b.Length) return found;
            var strh = b.Slice((int)shoff + link * shentsize, 64);
            ulong strOffset = BinaryPrimitives.ReadUInt64LittleEndian(strh[0x18..]);
            ulong strSize = BinaryPrimitives.ReadUInt64LittleEndian(strh[0x20..]);
            if (strOffset + strSize > (ulong)b.Length) return found;
            var strings = b.Slice((int)strOffset, (int)strSize);
            for (ulong at = offset; at + entsize <= offset + size; at += entsize)
            {
                var sym = b.Slice((int)at, 24);
                int nameAt = (int)BinaryPrimitives.ReadUInt32LittleEndian(sym);
                // Offset 0 marks an unnamed symbol, and an offset above int.MaxValue turns
                // negative in the cast.
                if (nameAt <= 0 || nameAt >= strings.Length) continue;
                var rest = strings[nameAt..];
                int end = rest.IndexOf((byte)0);
                if (end <= 0) continue;
                var name = Encoding.ASCII.GetString(rest[..end]);
                // When a name occurs twice, the later entry wins.
                if (names.Contains(name)) found[name] = BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]);
            }
            return found;
        }
        return found;
    }
}
