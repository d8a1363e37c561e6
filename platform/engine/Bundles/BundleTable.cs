/*
 * Turns the head of a bundle container into a name-to-entry map plus a list of names in table
 * order, without touching asset data. Read gets its bytes through a callback, so the same parsing
 * serves arrays and streams. It checks the header, loads the table in one piece, then walks it
 * with a cursor that the entry readers advance by reference. Those readers check the fields within
 * an entry, while Read checks where its data lies in the container. Broken rules raise
 * BundleFormatException, and exceptions from the callback pass through.
 */
using System.Buffers.Binary;
using System.Text;

namespace Orvel.Engine.Bundles;

/// <summary>Reads and validates a bundle's header and table (both container versions).</summary>
internal static class BundleTable
{
    /// <summary>
    /// The second argument makes invalid bytes throw instead of decoding to a replacement
    /// character, which could turn two different stored names into the same string.
    /// </summary>
    private static readonly UTF8Encoding StrictUtf8 = new(false, true);

    /// <summary>
    /// Reads the table from the start of a container of the given total length; <c>read</c> fills the
    /// memory with the bytes at the given offset or throws at end of data. Every length, count and offset is checked
    /// against the container before it is used, so nothing the file claims can make this allocate beyond the file.
    /// </summary>
    public static Dictionary<string, BundleEntry> Read(long totalLength, Action<long, Memory<byte>> read, out List<string> order)
    {
        if (totalLength < BundleFormat.HeaderSize)
        {
            throw new BundleFormatException("The container is shorter than its header.");
        }
        byte[] header = new byte[BundleFormat.HeaderSize];
        read(0, header);
        if (!header.AsSpan(0, 4).SequenceEqual(BundleFormat.Magic))
        {
            throw new BundleFormatException("The container does not start with the bundle magic.");
        }
        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(header.AsSpan(4));
        ushort extra = BinaryPrimitives.ReadUInt16LittleEndian(header.AsSpan(6));
        if (version is not (BundleFormat.PlainVersion or BundleFormat.ChunkedVersion))
        {
            throw new BundleFormatException("The container has an unsupported format version.");
        }
        bool chunked = version == BundleFormat.ChunkedVersion;
        if (chunked && (extra < BundleFormat.MinChunkLog || extra > BundleFormat.MaxChunkLog))
        {
            throw new BundleFormatException("The container declares an unsupported chunk size.");
        }
        // Zero marks an entry from a plain container; the header's extra field is not checked
        // there.
        int chunkLog = chunked ? extra : 0;
        // Fixed part of an entry with a one-byte name: kind, [codec,] name length, name, offset, length(s).
        int minEntry = chunked ? 29 : 20;
        int count = BinaryPrimitives.ReadInt32LittleEndian(header.AsSpan(8));
        int tableLength = BinaryPrimitives.ReadInt32LittleEndian(header.AsSpan(12));
        // The casts to long keep the sum and the product from overflowing int. The product also
        // bounds count before it sizes the dictionary and list: 3 chunked entries need at least 3
        // * 29 = 87 table bytes.
        if (count < 0 || tableLength < 0 || tableLength > BundleFormat.MaxTableLength
            || BundleFormat.HeaderSize + (long)tableLength > totalLength || (long)count * minEntry > tableLength)
        {
            throw new BundleFormatException("The container's table is out of bounds.");
        }
        byte[] table = new byte[tableLength];
        read(BundleFormat.HeaderSize, table);

        long dataStart = BundleFormat.HeaderSize + (long)tableLength;
        var entries = new Dictionary<string, BundleEntry>(count, StringComparer.Ordinal);
        order = new List<string>(count);
        int p = 0;
        for (int i = 0; i < count; i++)
        {
            var entry = chunked ? ReadChunkedEntry(table, ref p, chunkLog) : ReadPlainEntry(table, ref p);
            // Subtracting the length, already known to be between 0 and Array.MaxLength, avoids
            // the overflow that offset + length could hit with a huge offset. With 1000 bytes in
            // total and a length of 100, the last valid offset is 900.
            if (entry.Offset < dataStart || entry.Length < 0 || entry.Length > Array.MaxLength || entry.Offset > totalLength - entry.Length)
            {
                throw new BundleFormatException("An asset's data lies outside the container.");
            }
            if (!entries.TryAdd(entry.Name, entry))
            {
                throw new BundleFormatException("The container names an asset twice.");
            }
            // The dictionary promises no enumeration order, and BundlePlainForm lays out assets by
            // this list.
            order.Add(entry.Name);
        }
        // Leftover bytes after the last entry are rejected too, so count and table length must
        // agree exactly.
        if (p != tableLength)
        {
            throw new BundleFormatException("The container's table length does not match its entries.");
        }
        return entries;
    }

    private static BundleEntry ReadPlainEntry(byte[] table, ref int p)
    {
        var kind = ReadKind(table, ref p);
        // The 16 has ReadName confirm that offset and length also fit, so the two reads below need
        // no check of their own.
        string name = ReadName(table, ref p, 16);
        long offset = BinaryPrimitives.ReadInt64LittleEndian(table.AsSpan(p));
        long length = BinaryPrimitives.ReadInt64LittleEndian(table.AsSpan(p + 8));
        p += 16;
        return new BundleEntry(name, kind, offset, length, length, 0, null);
    }

    private static BundleEntry ReadChunkedEntry(byte[] table, ref int p, int chunkLog)
    {
        var kind = ReadKind(table, ref p);
        if (p >= table.Length || table[p] > (byte)BundleCodec.Zstd)
        {
            throw new BundleFormatException("The container's table has an entry with an unknown codec.");
        }
        var codec = (BundleCodec)table[p++];
        string name = ReadName(table, ref p, 24);
        long offset = BinaryPrimitives.ReadInt64LittleEndian(table.AsSpan(p));
        long length = BinaryPrimitives.ReadInt64LittleEndian(table.AsSpan(p + 8));
        long plain = BinaryPrimitives.ReadInt64LittleEndian(table.AsSpan(p + 16));
        p += 24;
        if (codec == BundleCodec.Stored)
        {
            if (plain != length)
            {
                throw new BundleFormatException("A stored asset's lengths disagree.");
            }
            // The chunk log is kept although there are no chunks: BundlePlainForm.Encode uses a
            // nonzero value to refuse chunked containers, even those with only stored assets.
            return new BundleEntry(name, kind, offset, length, plain, chunkLog, null);
        }
        // An empty asset can't be a zstd entry, only a stored one. The upper bound on plain also
        // keeps the rounding below from overflowing.
        if (plain <= 0 || plain > Array.MaxLength || length <= 0)
        {
            throw new BundleFormatException("A compressed asset has a bad length.");
        }
        // Rounds up: 600000 plain bytes at chunk log 18 (262144 bytes) give 3 chunks.
        long chunks = (plain + (1L << chunkLog) - 1) >> chunkLog;
        // The sizes sit in the table, which fits in the container: a claimed count cannot outgrow the file.
        if (chunks * 4 > table.Length - p)
        {
            throw new BundleFormatException("The container's table is truncated or has a bad entry.");
        }
        int[] sizes = new int[chunks];
        long sum = 0;
        for (int c = 0; c < sizes.Length; c++)
        {
            // Full size except perhaps for the last chunk, which takes the rest: 600000 - 524288 =
            // 75712 in that example.
            int plainChunk = (int)Math.Min(1L << chunkLog, plain - ((long)c << chunkLog));
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(table.AsSpan(p));
            p += 4;
            // For 75712 plain bytes the stored size must be 74 to 77327. The upper limit also
            // makes the cast to int lossless.
            if (size < BundleFormat.MinStoredChunk(plainChunk) || size > BundleFormat.MaxStoredChunk(plainChunk))
            {
                throw new BundleFormatException("A compressed asset has a chunk of impossible size.");
            }
            sizes[c] = (int)size;
            sum += size;
        }
        // Readers find a chunk by adding up the sizes before it, so this equality keeps chunks
        // inside the range that Read checks for the entry.
        if (sum != length)
        {
            throw new BundleFormatException("A compressed asset's chunk sizes do not add up to its length.");
        }
        return new BundleEntry(name, kind, offset, length, plain, chunkLog, sizes);
    }

    private static BundleAssetKind ReadKind(byte[] table, ref int p)
    {
        if (p >= table.Length || table[p] > (byte)BundleAssetKind.SceneDocument)
        {
            throw new BundleFormatException("The container's table is truncated or has a bad entry.");
        }
        return (BundleAssetKind)table[p++];
    }

    private static string ReadName(byte[] table, ref int p, int fixedAfter)
    {
        if (p + 2 > table.Length)
        {
            throw new BundleFormatException("The container's table is truncated.");
        }
        int nameLength = BinaryPrimitives.ReadUInt16LittleEndian(table.AsSpan(p));
        p += 2;
        // Empty names are refused. The caller's fixed fields after the name are counted here as
        // well.
        if (nameLength == 0 || (long)p + nameLength + fixedAfter > table.Length)
        {
            throw new BundleFormatException("The container's table is truncated or has a bad entry.");
        }
        string name;
        try
        {
            name = StrictUtf8.GetString(table, p, nameLength);
        }
        catch (DecoderFallbackException)
        {
            throw new BundleFormatException("The container's table has a name that is not UTF-8.");
        }
        p += nameLength;
        return name;
    }
}
