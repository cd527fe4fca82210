/*
 * Finds where named functions sit in a library file by walking its section headers to each symbol
 * table, then resolving each entry's name through the string table linked to it. Offsets and sizes
 * read from the file go through Slice, which checks them against the file's length before any
 * bytes are taken. No state is kept between calls. GlfwMouseButtons adds the library's load
 * address to the values returned here to get callable addresses.
 */
using System.Buffers.Binary;
using System.Text;

namespace Tolvane.Engine.Raylib;

/// <summary>
/// Reads symbol values from the full symbol table of a 64-bit little-endian ELF file (a Linux shared library), which
/// also lists the functions the library keeps to itself.
/// </summary>
internal static class ElfSymbols
{
    private const int SymbolTableSection = 2; // SHT_SYMTAB
    private const int SymbolSize = 24;

    /// <summary>The value (address relative to the load base) of each named symbol found; empty when the file is not such an ELF file.</summary>
    public static Dictionary<string, ulong> Find(ReadOnlySpan<byte> file, IReadOnlySet<string> names)
    {
        var found = new Dictionary<string, ulong>();
        if (file.Length < 64 || file[0] != 0x7F || file[1] != (byte)'E' || file[2] != (byte)'L' || file[3] != (byte)'F') return found;
        if (file[4] != 2 || file[5] != 1) return found; // 64-bit, little-endian
        ulong sectionTable = BinaryPrimitives.ReadUInt64LittleEndian(file[0x28..]);
        int sectionSize = BinaryPrimitives.ReadUInt16LittleEndian(file[0x3A..]);
        int sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(file[0x3C..]);
        if (sectionSize < 64) return found;

        for (int s = 0; s < sectionCount; s++)
        {
            // A range outside the file ends the search, but matches from earlier tables are still
            // returned.
            if (!Slice(file, sectionTable + (ulong)(s * sectionSize), 64, out ReadOnlySpan<byte> header)) return found;
            if (BinaryPrimitives.ReadUInt32LittleEndian(header[4..]) != SymbolTableSection) continue;
            // The symbol table's header gives the section index of its string table, hence the
            // second header lookup.
            int stringsIndex = (int)BinaryPrimitives.ReadUInt32LittleEndian(header[0x28..]);
            if (!Slice(file, sectionTable + (ulong)(stringsIndex * sectionSize), 64, out ReadOnlySpan<byte> stringsHeader)) return found;
            if (!Slice(file, BinaryPrimitives.ReadUInt64LittleEndian(header[0x18..]), BinaryPrimitives.ReadUInt64LittleEndian(header[0x20..]), out ReadOnlySpan<byte> symbols)) return found;
            if (!Slice(file, BinaryPrimitives.ReadUInt64LittleEndian(stringsHeader[0x18..]), BinaryPrimitives.ReadUInt64LittleEndian(stringsHeader[0x20..]), out ReadOnlySpan<byte> strings)) return found;

            for (int i = 0; i + SymbolSize <= symbols.Length; i += SymbolSize)
            {
                ReadOnlySpan<byte> sym = symbols.Slice(i, SymbolSize);
                int nameAt = (int)BinaryPrimitives.ReadUInt32LittleEndian(sym);
                ulong value = BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]);
                // Offsets of 2^31 or more turn negative in the cast and are dropped here too; a
                // zero value gives no address to use.
                if (nameAt <= 0 || nameAt >= strings.Length || value == 0) continue;
                ReadOnlySpan<byte> rest = strings[nameAt..];
                int end = rest.IndexOf((byte)0);
                // -1 means the name has no terminator, 0 that it is empty.
                if (end <= 0) continue;
                string name = Encoding.ASCII.GetString(rest[..end]);
                // The first value wins when a name occurs twice.
                if (names.Contains(name)) found.TryAdd(name, value);
            }
        }
        return found;
    }

    private static bool Slice(ReadOnlySpan<byte> file, ulong offset, ulong length, out ReadOnlySpan<byte> slice)
    {
        slice = default;
        // Subtracting avoids the wraparound that offset + length could hit: in a 100-byte file,
        // offset 90 with length 20 fails because 20 > 10. Passing also means both casts to int
        // lose nothing.
        if (offset > (ulong)file.Length || length > (ulong)file.Length - offset) return false;
        slice = file.Slice((int)offset, (int)length);
        return true;
    }
}
