using System.Buffers.Binary;
using System.Text;
using MuseumAR.Engine.Files;

namespace MuseumAR.Desktop.Window.Input;

/// <summary>
/// Reads the addresses of named functions from a 64-bit little-endian ELF file's symbol table
/// (.symtab, which also lists the library's internal functions that the dynamic table leaves out).
/// </summary>
internal static class ElfSymbols
{
    private const int SymbolTable = 2; // SHT_SYMTAB
    private const int FunctionType = 2; // STT_FUNC

    /// <summary>The addresses (relative to the library's load address) of those of the names that are functions in the file; null when the file is not a 64-bit little-endian ELF file or has no symbol table.</summary>
    public static Dictionary<string, ulong>? Read(string path, IReadOnlyCollection<string> names)
    {
        byte[] file;
        try { file = File.ReadAllBytes(path); }
        catch (Exception e) when (FileFailure.Is(e)) { return null; }
        return Read(file, names);
    }

    /// <summary>As <see cref="Read(string, IReadOnlyCollection{string})"/>, from the file's bytes.</summary>
    public static Dictionary<string, ulong>? Read(ReadOnlySpan<byte> elf, IReadOnlyCollection<string> names)
    {
        if (elf.Length < 64 || elf[0] != 0x7F || elf[1] != 'E' || elf[2] != 'L' || elf[3] != 'F' || elf[4] != 2 || elf[5] != 1) return null;
        var sectionsAt = (long)BinaryPrimitives.ReadUInt64LittleEndian(elf[0x28..]);
        int entrySize = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3A..]), count = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3C..]);
        if (entrySize < 64 || sectionsAt <= 0 || sectionsAt + (long)entrySize * count > elf.Length) return null;
        var wanted = names.Select(n => (Name: n, Bytes: Encoding.ASCII.GetBytes(n))).ToArray();
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        for (var i = 0; i < count; i++)
        {
            var header = elf.Slice((int)(sectionsAt + (long)i * entrySize), entrySize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(header[4..]) != SymbolTable) continue;
            var (symbols, symbolsSize, symbolSize) = (Offset(header, 0x18), Offset(header, 0x20), Offset(header, 0x38));
            var link = (int)BinaryPrimitives.ReadUInt32LittleEndian(header[0x28..]);
            if (link >= count || symbolSize < 24 || symbols + symbolsSize > elf.Length) return null;
            var strings = elf.Slice((int)(sectionsAt + (long)link * entrySize), entrySize);
            var (stringsAt, stringsSize) = (Offset(strings, 0x18), Offset(strings, 0x20));
            if (stringsAt + stringsSize > elf.Length) return null;
            var table = elf.Slice((int)stringsAt, (int)stringsSize);
            for (long s = symbols; s + symbolSize <= symbols + symbolsSize; s += symbolSize)
            {
                var symbol = elf.Slice((int)s, 24);
                if ((symbol[4] & 0xF) != FunctionType) continue;
                var nameAt = (int)BinaryPrimitives.ReadUInt32LittleEndian(symbol);
                if (nameAt >= table.Length) continue;
                var end = table[nameAt..].IndexOf((byte)0);
                if (end <= 0) continue;
                var name = table.Slice(nameAt, end);
                foreach (var (wantedName, bytes) in wanted)
                    if (name.SequenceEqual(bytes)) found[wantedName] = BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]);
            }
        }
        return found;
    }

    private static long Offset(ReadOnlySpan<byte> header, int at) => (long)BinaryPrimitives.ReadUInt64LittleEndian(header[at..]);
}
