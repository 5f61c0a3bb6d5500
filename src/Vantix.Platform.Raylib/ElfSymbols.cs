/*
 * Looks up the values of wanted symbols in an ELF image held in memory. The file header leads to
 * the section table, each symbol table found there points by index to its string section, and that
 * section supplies the names to compare. Unsuitable headers give an empty result and unusable
 * sections or entries are passed over, so callers must expect names to be absent.
 */
using System.Buffers.Binary;

namespace Vantix.Platform.Raylib;

/// <summary>Function symbols of a 64-bit little-endian ELF file's full symbol table, by name.</summary>
internal static class ElfSymbols
{
    private const int SymbolTable = 2;

    public static Dictionary<string, ulong> Read(ReadOnlySpan<byte> file, params string[] wanted)
    {
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        // The 64 bytes cover the whole ELF64 header, which keeps the fixed offsets read below in
        // range.
        if (file.Length < 64 || file[0] != 0x7F || file[1] != (byte)'E' || file[2] != (byte)'L' || file[3] != (byte)'F' || file[4] != 2 || file[5] != 1)
        {
            return found;
        }
        var sectionsAt = (long)BinaryPrimitives.ReadUInt64LittleEndian(file[0x28..]);
        var sectionSize = BinaryPrimitives.ReadUInt16LittleEndian(file[0x3A..]);
        var sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(file[0x3C..]);
        if (sectionSize < 64 || sectionsAt <= 0 || sectionsAt + (long)sectionSize * sectionCount > file.Length)
        {
            return found;
        }
        for (var i = 0; i < sectionCount; i++)
        {
            var header = file.Slice((int)(sectionsAt + (long)i * sectionSize), 64);
            if (BinaryPrimitives.ReadUInt32LittleEndian(header[4..]) != SymbolTable)
            {
                continue;
            }
            var at = (long)BinaryPrimitives.ReadUInt64LittleEndian(header[0x18..]);
            var size = (long)BinaryPrimitives.ReadUInt64LittleEndian(header[0x20..]);
            var link = (int)BinaryPrimitives.ReadUInt32LittleEndian(header[0x28..]);
            if (link >= sectionCount || at < 0 || at + size > file.Length)
            {
                continue;
            }
            var names = file.Slice((int)(sectionsAt + (long)link * sectionSize), 64);
            var namesAt = (long)BinaryPrimitives.ReadUInt64LittleEndian(names[0x18..]);
            var namesSize = (long)BinaryPrimitives.ReadUInt64LittleEndian(names[0x20..]);
            if (namesAt < 0 || namesAt + namesSize > file.Length)
            {
                continue;
            }
            var strings = file.Slice((int)namesAt, (int)namesSize);
            // Entries are 24 bytes; a 60-byte table yields two and its last 12 bytes are ignored.
            for (long s = at; s + 24 <= at + size; s += 24)
            {
                var symbol = file.Slice((int)s, 24);
                var nameAt = (int)BinaryPrimitives.ReadUInt32LittleEndian(symbol);
                var value = BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]);
                // Undefined symbols, such as imports, normally have value 0, and name offset 0
                // means no name.
                if (value == 0 || nameAt <= 0 || nameAt >= strings.Length)
                {
                    continue;
                }
                // The result is relative to nameAt, so it is the name's length, or -1 without a
                // terminator.
                var end = strings[nameAt..].IndexOf((byte)0);
                if (end <= 0)
                {
                    continue;
                }
                var name = System.Text.Encoding.ASCII.GetString(strings.Slice(nameAt, end));
                if (Array.IndexOf(wanted, name) >= 0)
                {
                    // A later entry with the same name replaces the earlier value.
                    found[name] = value;
                }
            }
        }
        return found;
    }
}
