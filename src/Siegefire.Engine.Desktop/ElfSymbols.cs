/*
 * Reads a library file whole and walks its section headers, collecting named function addresses
 * from the symbol tables it meets. Each table names another section that holds its strings, and
 * symbol names are looked up there. A file of another format gives two empty dictionaries rather
 * than an error, while a failure to read the file reaches the caller.
 */
using System.Buffers.Binary;
using System.Text;

namespace Siegefire.Engine.Desktop;

/// <summary>
/// The function symbols of a 64-bit little-endian ELF shared library: the exported ones
/// (dynamic symbol table) and all named ones (full symbol table), each with its address
/// relative to the library's load base.
/// </summary>
internal sealed class ElfSymbols
{
    private const int SymbolTable = 2;
    private const int DynamicSymbolTable = 11;
    private const int FunctionType = 2;

    private ElfSymbols(Dictionary<string, ulong> local, Dictionary<string, ulong> dynamic)
    {
        Local = local;
        Dynamic = dynamic;
    }

    /// <summary>
    /// Filled from the full symbol table, so it can hold global functions too; empty when the
    /// library was stripped of that table.
    /// </summary>
    public IReadOnlyDictionary<string, ulong> Local { get; }

    public IReadOnlyDictionary<string, ulong> Dynamic { get; }

    public static ElfSymbols Read(string path)
    {
        var local = new Dictionary<string, ulong>();
        var dynamic = new Dictionary<string, ulong>();
        byte[] file = File.ReadAllBytes(path);
        var span = file.AsSpan();
        // Byte 4 is the class (2 for 64-bit) and byte 5 the byte order (1 for little-endian). The
        // length test keeps the header reads below in bounds.
        bool elf64LittleEndian = file.Length > 64 && file[0] == 0x7f && file[1] == (byte)'E' && file[2] == (byte)'L' && file[3] == (byte)'F' && file[4] == 2 && file[5] == 1;
        if (!elf64LittleEndian)
        {
            return new ElfSymbols(local, dynamic);
        }

        ulong sectionsAt = BinaryPrimitives.ReadUInt64LittleEndian(span[0x28..]);
        int sectionSize = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3A..]);
        int sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3C..]);
        for (int i = 0; i < sectionCount; i++)
        {
            var section = span.Slice((int)sectionsAt + (i * sectionSize), sectionSize);
            uint type = BinaryPrimitives.ReadUInt32LittleEndian(section[4..]);
            if (type != SymbolTable && type != DynamicSymbolTable)
            {
                continue;
            }

            // The field at 0x28 is the index of the linked string section. With headers at 1000,
            // 64 bytes each, index 5 is read at 1320.
            var names = span.Slice((int)sectionsAt + ((int)BinaryPrimitives.ReadUInt32LittleEndian(section[0x28..]) * sectionSize), sectionSize);
            int namesAt = (int)BinaryPrimitives.ReadUInt64LittleEndian(names[0x18..]);
            int at = (int)BinaryPrimitives.ReadUInt64LittleEndian(section[0x18..]);
            int size = (int)BinaryPrimitives.ReadUInt64LittleEndian(section[0x20..]);
            var into = type == SymbolTable ? local : dynamic;
            // Entries are 24 bytes and only whole ones are read: a size of 50 gives offsets 0 and
            // 24.
            for (int offset = at; offset + 24 <= at + size; offset += 24)
            {
                var symbol = span.Slice(offset, 24);
                ulong value = BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]);
                // The low four bits hold the type, so 0x12 (a global function) passes. A zero
                // value marks a function imported from elsewhere, with no address here.
                if ((symbol[4] & 0xf) != FunctionType || value == 0)
                {
                    continue;
                }

                int nameAt = namesAt + (int)BinaryPrimitives.ReadUInt32LittleEndian(symbol);
                int length = span[nameAt..].IndexOf((byte)0);
                // The first address wins when a name occurs twice in a table.
                into.TryAdd(Encoding.ASCII.GetString(span.Slice(nameAt, length)), value);
            }
        }

        return new ElfSymbols(local, dynamic);
    }
}
