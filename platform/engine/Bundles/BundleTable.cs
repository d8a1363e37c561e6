using System.Buffers.Binary;
using System.Text;

namespace Orvel.Engine.Bundles;

/// <summary>Reads and validates a bundle's header and table.</summary>
internal static class BundleTable
{
    private static readonly UTF8Encoding StrictUtf8 = new(false, true);

    /// <summary>
    /// Reads the table from the start of a container of the given total length; <c>read</c> fills the
    /// memory with the bytes at the given offset or throws at end of data.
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
        if (version != BundleFormat.Version)
        {
            throw new BundleFormatException("The container has an unsupported format version.");
        }
        int count = BinaryPrimitives.ReadInt32LittleEndian(header.AsSpan(8));
        int tableLength = BinaryPrimitives.ReadInt32LittleEndian(header.AsSpan(12));
        if (count < 0 || tableLength < 0 || tableLength > BundleFormat.MaxTableLength
            || BundleFormat.HeaderSize + (long)tableLength > totalLength || (long)count * 19 > tableLength)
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
            if (p + 3 > tableLength)
            {
                throw new BundleFormatException("The container's table is truncated.");
            }
            byte kind = table[p];
            int nameLength = BinaryPrimitives.ReadUInt16LittleEndian(table.AsSpan(p + 1));
            p += 3;
            if (kind > (byte)BundleAssetKind.SceneDocument || nameLength == 0 || p + nameLength + 16 > tableLength)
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
            long offset = BinaryPrimitives.ReadInt64LittleEndian(table.AsSpan(p));
            long length = BinaryPrimitives.ReadInt64LittleEndian(table.AsSpan(p + 8));
            p += 16;
            if (offset < dataStart || length < 0 || length > Array.MaxLength || offset > totalLength - length)
            {
                throw new BundleFormatException("An asset's data lies outside the container.");
            }
            if (!entries.TryAdd(name, new BundleEntry(name, (BundleAssetKind)kind, offset, length)))
            {
                throw new BundleFormatException("The container names an asset twice.");
            }
            order.Add(name);
        }
        if (p != tableLength)
        {
            throw new BundleFormatException("The container's table length does not match its entries.");
        }
        return entries;
    }
}
