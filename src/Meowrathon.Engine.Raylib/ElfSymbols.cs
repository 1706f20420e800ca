/*
 * Loads the whole file, walks its section headers, and in each symbol table matches function names
 * against the wanted set. A name that is not found is simply absent from the result, so the caller
 * must check for each one. The values are not callable as they stand: GlfwFunctions adds the load
 * bias, worked out from functions whose real address it knows. A malformed file raises
 * InvalidDataException, which that caller turns into a reason.
 */
using System.Buffers.Binary;
using System.Text;

namespace Meowrathon.Engine.Raylib;

/// <summary>
/// Reads function addresses from the symbol table of a 64-bit little-endian ELF file (a Linux shared library),
/// including its local symbols, which a library that is not stripped keeps though it does not export them.
/// </summary>
internal static class ElfSymbols
{
    private const int SymbolTableType = 2; // SHT_SYMTAB
    private const int FunctionType = 2; // STT_FUNC

    /// <summary>The values (addresses relative to the load base) of the functions named in <paramref name="names"/> that the file defines.</summary>
    public static Dictionary<string, ulong> Read(string path, IReadOnlyCollection<string> names)
    {
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        var data = File.ReadAllBytes(path);
        var span = data.AsSpan();
        // 64 bytes is the size of the ELF header, so the fixed-offset reads below stay inside the
        // data; bytes 4 and 5 hold the class (2 is 64-bit) and byte order (1 is little-endian).
        if (data.Length < 64 || span[0] != 0x7f || span[1] != (byte)'E' || span[2] != (byte)'L' || span[3] != (byte)'F' || span[4] != 2 || span[5] != 1)
        {
            throw new InvalidDataException($"'{path}' is not a 64-bit little-endian ELF file.");
        }

        ulong sectionsAt = BinaryPrimitives.ReadUInt64LittleEndian(span[0x28..]);
        int sectionSize = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3A..]);
        int sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3C..]);
        var wanted = new HashSet<string>(names, StringComparer.Ordinal);
        for (int s = 0; s < sectionCount; s++)
        {
            var header = Slice(span, sectionsAt + ((ulong)s * (ulong)sectionSize), 64);
            if (BinaryPrimitives.ReadUInt32LittleEndian(header[4..]) != SymbolTableType)
            {
                continue;
            }

            var symbols = Slice(span, BinaryPrimitives.ReadUInt64LittleEndian(header[0x18..]), BinaryPrimitives.ReadUInt64LittleEndian(header[0x20..]));
            // The link field of a symbol table is the index of the section holding its names.
            int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(header[0x28..]);
            ulong entrySize = BinaryPrimitives.ReadUInt64LittleEndian(header[0x38..]);
            var stringsHeader = Slice(span, sectionsAt + ((ulong)link * (ulong)sectionSize), 64);
            var strings = Slice(span, BinaryPrimitives.ReadUInt64LittleEndian(stringsHeader[0x18..]), BinaryPrimitives.ReadUInt64LittleEndian(stringsHeader[0x20..]));
            // An entry size under 24 skips the table: zero would never advance the loop, and each
            // entry is read as 24 bytes.
            for (ulong at = 0; entrySize >= 24 && at + entrySize <= (ulong)symbols.Length; at += entrySize)
            {
                var sym = symbols.Slice((int)at, 24);
                ulong value = BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]);
                // The low four bits of the info byte are the symbol type; a value of 0 marks
                // functions imported rather than defined here.
                if ((sym[4] & 0xf) != FunctionType || value == 0)
                {
                    continue;
                }

                var name = NameAt(strings, (int)BinaryPrimitives.ReadUInt32LittleEndian(sym));
                if (wanted.Contains(name))
                {
                    // If a name occurs twice, the later entry wins.
                    found[name] = value;
                }
            }
        }

        return found;
    }

    /// <summary>
    /// Subtracting instead of adding offset and length avoids wraparound: with 100 bytes, offset 90
    /// and length 20, 20 &gt; 10 throws.
    /// </summary>
    private static ReadOnlySpan<byte> Slice(ReadOnlySpan<byte> data, ulong offset, ulong length) =>
        offset > (ulong)data.Length || length > (ulong)data.Length - offset
            ? throw new InvalidDataException("A section of the ELF file lies outside it.")
            : data.Slice((int)offset, (int)length);

    private static string NameAt(ReadOnlySpan<byte> strings, int offset)
    {
        // The unsigned comparison also catches an offset that became negative in the cast from
        // uint.
        if ((uint)offset >= (uint)strings.Length)
        {
            return string.Empty;
        }

        var rest = strings[offset..];
        int end = rest.IndexOf((byte)0);
        return Encoding.ASCII.GetString(end < 0 ? rest : rest[..end]);
    }
}
