using System.Buffers.Binary;
using ZstdSharp;
using ZstdSharp.Unsafe;

namespace Orvel.Engine.Bundles;

/// <summary>Compresses an asset into independent zstd chunks and decodes one chunk back (the chunked container's codec).</summary>
internal static class ChunkCodec
{
    // A zstd skippable frame: magic, payload length, payload. Decoders step over it.
    private const uint SkippableMagic = 0x184D2A50;

    [ThreadStatic]
    private static Decompressor? _decompressor;

    // Skips the frames' own checksums, for bytes that a CRC-32 of the whole container has vouched for already.
    [ThreadStatic]
    private static Decompressor? _trustingDecompressor;

    /// <summary>A compressor for <see cref="Compress"/>: the level given, a checksum in every frame so damage is caught on load.</summary>
    public static Compressor CreateCompressor(int level)
    {
        var compressor = new Compressor(level);
        compressor.SetParameter(ZSTD_cParameter.ZSTD_c_checksumFlag, 1);
        return compressor;
    }

    /// <summary>
    /// The asset in chunks of 2^<paramref name="chunkLog"/> plain bytes, with each chunk's stored size, or null when
    /// compression saves too little to be worth decoding (under 1/32 of the asset).
    /// </summary>
    public static byte[]? Compress(ReadOnlySpan<byte> plain, Compressor compressor, int chunkLog, out int[] chunkSizes)
    {
        int chunk = 1 << chunkLog;
        int count = (int)((plain.Length + (long)chunk - 1) >> chunkLog);
        chunkSizes = new int[count];
        long budget = plain.Length - (plain.Length >> 5);
        // Compression stops once it passes the budget, so the output never needs more than one chunk beyond it.
        long room = budget + Compressor.GetCompressBound(Math.Min(chunk, plain.Length)) + BundleFormat.MinStoredChunk(chunk) + 8;
        byte[] output = GC.AllocateUninitializedArray<byte>((int)Math.Min(room, Array.MaxLength));
        long written = 0;
        for (int i = 0; i < count; i++)
        {
            var source = plain.Slice(i << chunkLog, Math.Min(chunk, plain.Length - (i << chunkLog)));
            if (written + Compressor.GetCompressBound(source.Length) + BundleFormat.MinStoredChunk(source.Length) + 8 > output.Length)
            {
                return null;
            }
            int size = compressor.Wrap(source, output.AsSpan((int)written));
            int floor = BundleFormat.MinStoredChunk(source.Length);
            if (size < floor)
            {
                size += Pad(output.AsSpan((int)written + size), Math.Max(8, floor - size));
            }
            chunkSizes[i] = size;
            written += size;
            if (written > budget)
            {
                return null;
            }
        }
        return output.AsSpan(0, (int)written).ToArray();
    }

    /// <summary>
    /// Decodes one chunk into exactly <paramref name="plain"/>. With <paramref name="verifyChecksum"/> false the frames'
    /// checksums are not computed (for bytes already checked as a whole); damage that breaks the frames still throws.
    /// </summary>
    /// <exception cref="BundleFormatException">The chunk is damaged or decodes to another length.</exception>
    public static void Decode(ReadOnlySpan<byte> stored, Span<byte> plain, bool verifyChecksum = true)
    {
        var decompressor = verifyChecksum ? _decompressor ??= new Decompressor() : _trustingDecompressor ??= CreateTrustingDecompressor();
        int n;
        try
        {
            n = decompressor.Unwrap(stored, plain);
        }
        catch (ZstdException)
        {
            throw new BundleFormatException("An asset's compressed data is damaged.");
        }
        if (n != plain.Length)
        {
            throw new BundleFormatException("An asset's compressed data decodes to the wrong length.");
        }
    }

    private static Decompressor CreateTrustingDecompressor()
    {
        var decompressor = new Decompressor();
        // The experimental parameter that makes the decoder ignore frame checksums.
        decompressor.SetParameter(ZSTD_dParameter.ZSTD_d_experimentalParam3, 1);
        return decompressor;
    }

    private static int Pad(Span<byte> at, int length)
    {
        BinaryPrimitives.WriteUInt32LittleEndian(at, SkippableMagic);
        BinaryPrimitives.WriteInt32LittleEndian(at[4..], length - 8);
        at.Slice(8, length - 8).Clear();
        return length;
    }
}
