using System.Runtime.ExceptionServices;
using System.Text;

namespace Orvel.Engine.Bundles;

/// <summary>
/// The plain form of a bundle container: a plain (version 1) container that holds the same assets in the same order,
/// with the same kinds, each as its bytes, laid out as <see cref="BundleWriter"/> lays out a plain container. Two
/// versions of a bundle differ in their plain forms by about what was edited, while their compressed forms differ in
/// every chunk an edit touched, so patches are made between plain forms; <see cref="Encode"/> turns a plain form back
/// into the container <see cref="BundleWriter"/> writes for those assets, byte for byte.
/// </summary>
public static class BundlePlainForm
{
    /// <summary>The length of the plain form of a container, from its table alone.</summary>
    /// <exception cref="BundleFormatException">The container is malformed or its plain form could not be held in one array.</exception>
    public static long LengthOf(byte[] container)
    {
        ArgumentNullException.ThrowIfNull(container);
        var (entries, order) = ReadTable(container);
        return Length(entries, order, out _);
    }

    /// <summary>
    /// The plain form of a container (either version), decoded into one array of exactly <paramref name="expectedLength"/>
    /// bytes, the length a signed manifest gives; the container must agree before anything is allocated for it.
    /// </summary>
    /// <exception cref="BundleFormatException">The container is malformed, its data is damaged or its plain form has another length.</exception>
    public static byte[] Decode(byte[] container, long expectedLength)
    {
        ArgumentNullException.ThrowIfNull(container);
        var (entries, order) = ReadTable(container);
        long length = Length(entries, order, out var head);
        if (length != expectedLength)
        {
            throw new BundleFormatException("The bundle's plain form does not have the expected length.");
        }
        byte[] plain = GC.AllocateUninitializedArray<byte>((int)length);
        int at;
        using (var headStream = new MemoryStream(plain, writable: true))
        {
            at = BundleWriter.WriteHead(headStream, 0, head);
        }
        var chunks = new List<(int From, int Size, int To, int PlainSize)>();
        foreach (string name in order)
        {
            var e = entries[name];
            if (e.ChunkSizes == null)
            {
                container.AsSpan((int)e.Offset, (int)e.Length).CopyTo(plain.AsSpan(at));
            }
            else
            {
                int from = (int)e.Offset;
                for (int c = 0; c < e.ChunkSizes.Length; c++)
                {
                    int start = c << e.ChunkLog;
                    chunks.Add((from, e.ChunkSizes[c], at + start, (int)Math.Min(1L << e.ChunkLog, e.PlainLength - start)));
                    from += e.ChunkSizes[c];
                }
            }
            at += (int)e.PlainLength;
        }
        try
        {
            // The chunks are independent: they decode on every core at once.
            Parallel.For(0, chunks.Count, i =>
            {
                var (from, size, to, plainSize) = chunks[i];
                ChunkCodec.Decode(container.AsSpan(from, size), plain.AsSpan(to, plainSize));
            });
        }
        catch (AggregateException e)
        {
            ExceptionDispatchInfo.Throw(e.InnerExceptions[0]);
        }
        return plain;
    }

    /// <summary>The plain form of a container, decoded; see <see cref="Decode(byte[], long)"/>.</summary>
    /// <exception cref="BundleFormatException">The container is malformed or its data is damaged.</exception>
    public static byte[] Decode(byte[] container) => Decode(container, LengthOf(container));

    /// <summary>
    /// The container <see cref="BundleWriter"/> writes with <paramref name="compression"/> for the assets of a plain
    /// form: the same chunking, level and choice of what is stored, so a plain form decoded from a writer's container
    /// gives that container back exactly.
    /// </summary>
    /// <exception cref="BundleFormatException">The bytes are not a plain container.</exception>
    public static byte[] Encode(byte[] plain, BundleCompression compression)
    {
        ArgumentNullException.ThrowIfNull(plain);
        ArgumentNullException.ThrowIfNull(compression);
        var (entries, order) = ReadTable(plain);
        var writer = new BundleWriter(compression);
        foreach (string name in order)
        {
            var e = entries[name];
            if (e.ChunkSizes != null || e.ChunkLog != 0)
            {
                throw new BundleFormatException("The bytes are a compressed container, not a plain form.");
            }
            writer.AddShared(e.Name, e.Kind, plain.AsMemory((int)e.Offset, (int)e.Length));
        }
        return writer.ToArray();
    }

    private static (Dictionary<string, BundleEntry> Entries, List<string> Order) ReadTable(byte[] container)
    {
        var entries = BundleTable.Read(container.Length, (offset, dest) =>
        {
            if (offset + dest.Length > container.Length)
            {
                throw new BundleFormatException("The container is truncated.");
            }
            container.AsSpan((int)offset, dest.Length).CopyTo(dest.Span);
        }, out var order);
        return (entries, order);
    }

    private static long Length(Dictionary<string, BundleEntry> entries, List<string> order, out BundleWriter.HeadEntry[] head)
    {
        head = new BundleWriter.HeadEntry[order.Count];
        long length = BundleFormat.HeaderSize;
        for (int i = 0; i < order.Count; i++)
        {
            var e = entries[order[i]];
            byte[] name = Encoding.UTF8.GetBytes(e.Name);
            head[i] = new BundleWriter.HeadEntry(name, e.Kind, e.PlainLength, e.PlainLength, null);
            length += 1 + 2 + name.Length + 16 + e.PlainLength;
            if (length > Array.MaxLength)
            {
                throw new BundleFormatException("The bundle's plain form would be too large to hold.");
            }
        }
        return length;
    }
}
