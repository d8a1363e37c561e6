/*
 * Looks up named symbols in an ELF library on disk by parsing the file directly, without loading
 * it. The public Find opens the file and turns read and format failures into null; the private
 * Find checks the header, walks the section headers to the first symbol table and loads it with
 * its linked string table. Match then compares names in memory. Size must accept a section before
 * Read allocates for it.
 */
using System.Buffers.Binary;
using System.Text;

namespace Orvel.Engine.Window;

/// <summary>
/// Reads the full symbol table of a 64-bit little-endian ELF shared library, which also lists the functions the
/// library does not export. Every size and count read from the file is checked against the file before use.
/// </summary>
internal static class ElfSymbols
{
    private const int SectionHeaderSize = 64;
    private const int SymbolSize = 24;
    /// <summary>
    /// ELF section type 2 is the full symbol table; the dynamic one, type 11, is passed over.
    /// </summary>
    private const uint SymbolTableType = 2;
    private const int MaxSections = 1 << 16;
    private const long MaxTableBytes = 64L << 20;

    /// <summary>
    /// The file offsets (the library-relative addresses) of the named symbols that the file defines; names it does
    /// not define are left out. Null when the file is not a readable 64-bit little-endian ELF file with a symbol table.
    /// </summary>
    public static Dictionary<string, ulong>? Find(string path, IReadOnlyCollection<string> names)
    {
        try
        {
            using var file = File.OpenRead(path);
            return Find(file, names);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            return null;
        }
    }

    private static Dictionary<string, ulong>? Find(FileStream file, IReadOnlyCollection<string> names)
    {
        Span<byte> header = stackalloc byte[64];
        // After the magic, byte 4 must be 2 (64-bit) and byte 5 must be 1 (little-endian), since
        // all later offsets and reads assume that layout.
        if (file.Length < header.Length || file.Read(header) != header.Length
            || !header[..4].SequenceEqual("\u007fELF"u8) || header[4] != 2 || header[5] != 1)
        {
            return null;
        }
        long sectionsAt = (long)BinaryPrimitives.ReadUInt64LittleEndian(header[0x28..]);
        int entrySize = BinaryPrimitives.ReadUInt16LittleEndian(header[0x3A..]);
        int count = BinaryPrimitives.ReadUInt16LittleEndian(header[0x3C..]);
        // Subtracting the table's length from the file's avoids overflow on a huge start offset.
        // With 30 headers (1920 bytes) in a 10000-byte file, the table may start no later than
        // 8080.
        if (entrySize != SectionHeaderSize || count is 0 or > MaxSections || sectionsAt < 0 || sectionsAt > file.Length - (long)count * entrySize)
        {
            return null;
        }
        byte[] sections = Read(file, sectionsAt, count * entrySize);
        for (int i = 0; i < count; i++)
        {
            var section = sections.AsSpan(i * entrySize, entrySize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(section[4..]) != SymbolTableType)
            {
                continue;
            }
            // A symbol table's link field holds the index of the section with its names.
            int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(section[0x28..]);
            if (link >= count)
            {
                return null;
            }
            var strings = sections.AsSpan(link * entrySize, entrySize);
            byte[] symbols = Read(file, Offset(section), Size(section, file));
            byte[] text = Read(file, Offset(strings), Size(strings, file));
            return Match(symbols, text, names);
        }
        return null;
    }

    private static Dictionary<string, ulong> Match(byte[] symbols, byte[] text, IReadOnlyCollection<string> names)
    {
        // The names must be distinct: ToDictionary throws ArgumentException on a repeat, which
        // Find does not catch.
        var wanted = names.ToDictionary(n => n, n => Encoding.ASCII.GetBytes(n), StringComparer.Ordinal);
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        // A partial entry at the end is ignored: 50 bytes yield entries at 0 and 24.
        for (int at = 0; at + SymbolSize <= symbols.Length; at += SymbolSize)
        {
            var symbol = symbols.AsSpan(at, SymbolSize);
            uint nameAt = BinaryPrimitives.ReadUInt32LittleEndian(symbol);
            ushort sectionIndex = BinaryPrimitives.ReadUInt16LittleEndian(symbol[6..]);
            ulong value = BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]);
            // Section index 0 marks a symbol that the library only imports.
            if (sectionIndex == 0 || value == 0 || nameAt >= text.Length)
            {
                continue;
            }
            var rest = text.AsSpan((int)nameAt);
            int end = rest.IndexOf((byte)0);
            // Names end at a zero byte; one without it runs to the table's end.
            var name = end < 0 ? rest : rest[..end];
            foreach (var (key, bytes) in wanted)
            {
                if (name.SequenceEqual(bytes))
                {
                    // If several entries share a name, the last one wins.
                    found[key] = value;
                }
            }
        }
        return found;
    }

    private static long Offset(ReadOnlySpan<byte> section) => (long)BinaryPrimitives.ReadUInt64LittleEndian(section[0x18..]);

    private static int Size(ReadOnlySpan<byte> section, FileStream file)
    {
        ulong size = BinaryPrimitives.ReadUInt64LittleEndian(section[0x20..]);
        long offset = Offset(section);
        // The size limit is tested first, so the casts to long and int below lose nothing. An
        // offset beyond the long range shows up as negative.
        if (size > (ulong)MaxTableBytes || offset < 0 || offset > file.Length - (long)size)
        {
            throw new InvalidDataException("A section lies outside the file.");
        }
        return (int)size;
    }

    private static byte[] Read(FileStream file, long offset, int length)
    {
        byte[] bytes = new byte[length];
        file.Position = offset;
        // A file that ends early throws EndOfStreamException, an IOException, so Find returns
        // null.
        file.ReadExactly(bytes);
        return bytes;
    }
}
