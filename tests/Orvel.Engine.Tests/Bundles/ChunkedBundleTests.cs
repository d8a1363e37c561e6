/*
 * Checks that asset bundles survive writing and loading, both as a plain container and as one cut
 * into zstd-compressed chunks, and that damage fails in the expected way. Tests build their data
 * with Assets, pack it with Write and pass the bytes to the loader, in several cases both from
 * memory and through a stream. Table reads the entry table back, which supplies the offsets and
 * chunk sizes needed to alter a chosen byte. Damage to the table must give no bundle at all, while
 * damage to chunk data lets the bundle load and fails when that asset is read.
 */
using System.Buffers.Binary;
using System.IO.Hashing;
using System.Text;
using Orvel.Engine.Bundles;
using Orvel.Engine.Diagnostics;

namespace Orvel.Engine.Tests.Bundles;

[Collection(EngineCollection.Name)]
public sealed class ChunkedBundleTests
{
    /// <summary>
    /// Taken from the format's own constant, so the asset sizes below keep their place relative to
    /// a chunk boundary if the chunk size changes.
    /// </summary>
    private const int Chunk = 1 << BundleFormat.ChunkLog;

    // Written by the plain writer before chunked containers existed; players in the field hold files like it.
    private const string PlainContainerHex =
        "4F56424E0100000004000000A60000000118004173736574732F546578742F6772656574696E672E747874B6000000000000000E0000000000"
        + "00000212004173736574732F4172742F7465782E706E67C40000000000000007000000000000000319004173736574732F5363656E652F612E"
        + "7363656E652E6A736F6ECB000000000000000C000000000000000017004173736574732F446174612F656D7074792E6279746573D7000000"
        + "00000000000000000000000068C3A96C6C6F2C20E4B896E7958C89504E470102037B226E616D65223A2241227D";

    /// <summary>Assets that reach every path of the writer: several chunks, a partial last chunk, stored, padded.</summary>
    private static Dictionary<string, byte[]> Assets()
    {
        // The fixed seed makes repeated calls return equal data. Noise, text and nibbles draw from
        // this one generator in turn, so reordering the steps changes their contents.
        var rng = new Random(7);
        byte[] noise = new byte[100_000];
        // Uniformly random bytes don't shrink under compression, which makes this the asset that
        // the writer has to store as it is.
        rng.NextBytes(noise);
        var text = new StringBuilder();
        // Length counts UTF-16 characters, but the two Chinese characters of a line take three
        // bytes each in UTF-8. A line with a one-digit score has 25 characters and 29 bytes, so
        // the encoded text runs further into its third chunk than the 12,345 suggests.
        while (text.Length < (2 * Chunk) + 12_345)
        {
            text.Append("星光 score ").Append(rng.Next(1000)).Append(" gem bomb star\n");
        }
        // Exactly three chunks, so a writer that added an empty fourth chunk at the boundary would
        // be caught.
        byte[] nibbles = new byte[3 * Chunk];
        for (int i = 0; i < nibbles.Length; i++)
        {
            // Values 0 to 15 leave the upper four bits zero, so the data compresses to roughly
            // half: enough to pay, yet nowhere near the expansion limit that the zeros reach.
            nibbles[i] = (byte)rng.Next(16);
        }
        return new Dictionary<string, byte[]>
        {
            ["Assets/Text/long.txt"] = Encoding.UTF8.GetBytes(text.ToString()),
            ["Assets/Data/exact.bytes"] = nibbles,
            ["Assets/Data/zeros.bytes"] = new byte[Chunk + 1],
            ["Assets/Art/noise.png"] = noise,
            ["Assets/Text/short.txt"] = "héllo"u8.ToArray(),
            ["Assets/Data/empty.bytes"] = [],
        };
    }

    /// <summary>
    /// Packs the assets in the dictionary's enumeration order, which later becomes the expected
    /// order of AssetNames. The kind follows from the name alone: ".txt" gives Text and everything
    /// else Bytes, the ".png" included.
    /// </summary>
    private static byte[] Write(Dictionary<string, byte[]> assets, BundleCompression compression)
    {
        var writer = new BundleWriter(compression);
        foreach (var (name, data) in assets)
        {
            writer.Add(name, name.EndsWith(".txt", StringComparison.Ordinal) ? BundleAssetKind.Text : BundleAssetKind.Bytes, data);
        }
        return writer.ToArray();
    }

    /// <summary>
    /// Parses the entry table without the loader. BundleTable.Read asks for byte ranges through the
    /// callback, which copies them out of the array; a range outside the container makes AsSpan
    /// throw.
    /// </summary>
    private static Dictionary<string, BundleEntry> Table(byte[] container) =>
        BundleTable.Read(container.Length, (offset, dest) => container.AsSpan((int)offset, dest.Length).CopyTo(dest.Span), out _);

    [Fact]
    public void EveryAssetRoundTripsThroughMemoryAndStreamAndOnlyWhatPaysIsCompressed()
    {
        var assets = Assets();
        byte[] plain = Write(assets, BundleCompression.None);
        byte[] chunked = Write(assets, BundleCompression.Zstd());
        // The format version is a little-endian 16-bit number at byte 4 of the container.
        Assert.Equal(BundleFormat.PlainVersion, BinaryPrimitives.ReadUInt16LittleEndian(plain.AsSpan(4)));
        Assert.Equal(BundleFormat.ChunkedVersion, BinaryPrimitives.ReadUInt16LittleEndian(chunked.AsSpan(4)));
        // Guards against a writer that chunks but hardly compresses. The text and zeros shrink far
        // more than half, which makes up for the noise that doesn't shrink at all.
        Assert.True(chunked.Length < plain.Length / 2, $"{chunked.Length} of {plain.Length}");

        var table = Table(chunked);
        // Counts are the plain length divided by the chunk size, rounded up: the text has two full
        // chunks and a partial one, the nibbles exactly three, and the zeros spill a single byte
        // into a second chunk.
        Assert.Equal([3, 3, 2], new[] { "Assets/Text/long.txt", "Assets/Data/exact.bytes", "Assets/Data/zeros.bytes" }.Select(n => table[n].ChunkSizes!.Length));
        // Null chunk sizes mark an entry whose bytes are stored uncompressed. Noise, six bytes of
        // text and an empty asset gain nothing from a frame.
        Assert.All(new[] { "Assets/Art/noise.png", "Assets/Text/short.txt", "Assets/Data/empty.bytes" }, n => Assert.Null(table[n].ChunkSizes));
        // A chunk of zeros compresses far past the expansion limit; the writer pads it so the loader accepts it.
        Assert.Equal(BundleFormat.MinStoredChunk(Chunk), table["Assets/Data/zeros.bytes"].ChunkSizes![0]);

        var fromMemory = AssetBundleLoader.LoadFromMemory(chunked, "chunked")!;
        using var stream = new MemoryStream(chunked, writable: false);
        var fromStream = AssetBundleLoader.LoadFromStream(stream, Crc32.HashToUInt32(chunked), 4096, "chunked")!;
        foreach (var bundle in new[] { fromMemory, fromStream })
        {
            // Compares sequences, so the names must come back in the order they were added.
            Assert.Equal(assets.Keys, bundle.AssetNames);
            foreach (var (name, data) in assets)
            {
                Assert.Equal(data, bundle.LoadAsset(name)!.Bytes);
                Assert.Equal(data.Length, bundle.GetLength(name));
            }
        }
        fromStream.Unload();
        // Writing the same assets again must give identical bytes, so the output may not depend on
        // timing or leftover state.
        Assert.Equal(chunked, Write(assets, BundleCompression.Zstd()));
    }

    [Fact]
    public void APlainContainerOfThePreviousFormatStillLoadsAndIsStillWritten()
    {
        byte[] old = Convert.FromHexString(PlainContainerHex);
        var assets = new Dictionary<string, (BundleAssetKind Kind, byte[] Data)>
        {
            ["Assets/Text/greeting.txt"] = (BundleAssetKind.Text, Encoding.UTF8.GetBytes("héllo, 世界")),
            ["Assets/Art/tex.png"] = (BundleAssetKind.Texture, [0x89, 0x50, 0x4E, 0x47, 1, 2, 3]),
            ["Assets/Scene/a.scene.json"] = (BundleAssetKind.SceneDocument, "{\"name\":\"A\"}"u8.ToArray()),
            ["Assets/Data/empty.bytes"] = (BundleAssetKind.Bytes, []),
        };
        using var stream = new MemoryStream(old, writable: false);
        // The stream overload also receives the CRC-32 of the whole container, so the old bytes
        // pass through both loading routes.
        foreach (var bundle in new[] { AssetBundleLoader.LoadFromMemory(old, "old")!, AssetBundleLoader.LoadFromStream(stream, Crc32.HashToUInt32(old), 256, "old")! })
        {
            Assert.Equal(assets.Keys, bundle.AssetNames);
            foreach (var (name, (kind, data)) in assets)
            {
                var asset = bundle.LoadAsset(name)!;
                Assert.Equal(kind, asset.Kind);
                Assert.Equal(data, asset.Bytes);
            }
        }
        var writer = new BundleWriter(BundleCompression.None);
        foreach (var (name, (kind, data)) in assets)
        {
            writer.Add(name, kind, data);
        }
        // Compares byte for byte, so a change to the plain layout, entry order or header fails
        // here even if the loader could still read the result.
        Assert.Equal(old, writer.ToArray());
    }

    [Fact]
    public void FrameChecksumsAreVerifiedUnlessACrcOfTheWholeContainerVouchedForItsBytes()
    {
        const string Long = "Assets/Text/long.txt";
        var assets = Assets();
        byte[] bytes = Write(assets, BundleCompression.Zstd());
        // Read before the damage, because the entry's offset and chunk sizes locate the byte to
        // flip.
        var entry = Table(bytes)[Long];
        // A chunk's last four bytes are its frame's checksum: damage there leaves every block decodable.
        bytes[entry.Offset + entry.ChunkSizes![0] - 1] ^= 0x01;
        using var unverified = new MemoryStream(bytes, writable: false);
        // Neither load has a container CRC to rely on: the memory overload takes none and the
        // stream overload gets 0. The frame checksum is then what must expose the flipped bit.
        foreach (var bundle in new[] { AssetBundleLoader.LoadFromMemory(bytes, "m")!, AssetBundleLoader.LoadFromStream(unverified, 0, 4096, "s")! })
        {
            Assert.Throws<BundleFormatException>(() => bundle.LoadAsset(Long));
        }
        using var verified = new MemoryStream(bytes, writable: false);
        // The CRC is computed over the already damaged bytes, so it matches and the frame
        // checksums are skipped. The flipped bit sits in a checksum, not in the content, so the
        // asset still decodes to the right bytes.
        var checkedBundle = AssetBundleLoader.LoadFromStream(verified, Crc32.HashToUInt32(bytes), 4096, "s")!;
        Assert.Equal(assets[Long], checkedBundle.LoadAsset(Long)!.Bytes);
    }

    [Fact]
    public void ThreadsLoadingMultiChunkAssetsAtOnceEachGetTheirOwnBytes()
    {
        var assets = Assets();
        byte[] bytes = Write(assets, BundleCompression.Zstd(1));
        var bundle = AssetBundleLoader.LoadFromMemory(bytes, "shared")!;
        string[] names = ["Assets/Text/long.txt", "Assets/Data/exact.bytes", "Assets/Data/zeros.bytes"];
        // The index modulo 3 spreads 96 loads evenly, 32 per asset, with up to eight running at
        // once on the shared bundle. Parallel.For blocks its caller, so it runs inside a task;
        // otherwise a stuck load would hang the test before the timeout could apply.
        var loads = Task.Run(() => Parallel.For(0, 96, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i => Assert.Equal(assets[names[i % 3]], bundle.LoadAsset(names[i % 3])!.Bytes)));
        // A decode job shared by two loads at once shows as a load that never returns.
        Assert.True(loads.Wait(TimeSpan.FromSeconds(60)), "the loads did not finish");
    }

    [Fact]
    public void AStreamLoadOfACompressedAssetAllocatesItsResultAndLittleElse()
    {
        const string Zeros = "Assets/Data/zeros.bytes";
        var assets = Assets();
        byte[] bytes = Write(assets, BundleCompression.Zstd());
        using var stream = new MemoryStream(bytes, writable: false);
        var bundle = AssetBundleLoader.LoadFromStream(stream, Crc32.HashToUInt32(bytes), 4096, "s")!;
        // Confirms that the asset is compressed and has more than one chunk; otherwise an
        // allocation made per chunk could go unnoticed.
        Assert.Equal(2, Table(bytes)[Zeros].ChunkSizes!.Length);
        // A warm-up load, so that one-time costs such as buffers kept for reuse fall outside the
        // measurement.
        bundle.LoadAsset(Zeros);
        // The counter covers this thread alone, so work on other threads doesn't disturb the
        // figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var asset = bundle.LoadAsset(Zeros)!;
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // The result array and the asset object; nothing per chunk or per load besides.
        Assert.InRange(allocated, Chunk + 1, Chunk + 1 + 256);
        // Compared after the measurement, so that the assertion's own allocations aren't counted.
        Assert.Equal(assets[Zeros], asset.Bytes);
    }

    /// <summary>
    /// Names the faults that the switch in the test below applies. A name without a matching case
    /// would leave the container intact, and the test would fail because a bundle loads.
    /// </summary>
    public static TheoryData<string> DamagedTables =>
        ["version 3", "chunk size 32 KiB", "chunk size 2 MiB", "unknown codec", "stored lengths disagree", "huge plain length",
            "chunk claims too much per stored byte", "chunk larger than any zstd output", "sizes do not add up", "data past the end"];

    [Theory]
    [MemberData(nameof(DamagedTables))]
    public void ADamagedChunkedTableGivesNoBundleOneErrorAndNoAllocationByItsClaims(string fault)
    {
        var assets = Assets();
        byte[] bytes = Write(assets, BundleCompression.Zstd());
        var table = Table(bytes);
        // Entry layout: kind, codec, name length, name, offset, stored length, plain length, chunk sizes.
        int Field(string name, int at) => bytes.AsSpan().IndexOf(Encoding.UTF8.GetBytes(name)) + name.Length + at;
        // Steps back from the end of the name to its start, then three bytes more: two for the
        // name length and one for the codec.
        int Codec(string name) => Field(name, 0) - name.Length - 3;
        const string Long = "Assets/Text/long.txt";
        const string Noise = "Assets/Art/noise.png";
        switch (fault)
        {
            case "version 3":
                bytes[4] = 3;
                break;
            case "chunk size 32 KiB":
                // Byte 6 holds the base-2 logarithm of the chunk size: 15 means 32 KiB here, and
                // 21 in the next case means 2 MiB.
                bytes[6] = 15;
                break;
            case "chunk size 2 MiB":
                bytes[6] = 21;
                break;
            case "unknown codec":
                bytes[Codec(Long)] = 2;
                break;
            case "stored lengths disagree":
                // An uncompressed entry has equal stored and plain lengths. Only the plain one
                // changes, to 99,999 against 100,000 stored.
                BinaryPrimitives.WriteInt64LittleEndian(bytes.AsSpan(Field(Noise, 16)), 99_999);
                break;
            case "huge plain length":
                // With 64 KiB chunks that is 32768 chunk sizes, far more than the table holds.
                bytes[6] = 16;
                // Array.MaxLength is 2,147,483,591, which divided by 65,536 rounds up to 32,768.
                // Allocating by this claim would take about 2 GB.
                BinaryPrimitives.WriteInt64LittleEndian(bytes.AsSpan(Field(Long, 16)), Array.MaxLength);
                break;
            case "chunk claims too much per stored byte":
                // Three chunks of the right sum, but the first would stand for 256 KiB in 100 bytes.
                int[] sizes = table[Long].ChunkSizes!;
                BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(Field(Long, 24)), 100);
                BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(Field(Long, 28)), sizes[0] + sizes[1] - 100);
                break;
            case "chunk larger than any zstd output":
                BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(Field(Long, 24)), 2 * Chunk);
                break;
            case "sizes do not add up":
                BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(Field(Long, 24)), table[Long].ChunkSizes![0] + 1);
                break;
            case "data past the end":
                // Shortens the data and leaves the table as it was, so the table now describes
                // bytes beyond the container's end.
                bytes = bytes[..^10];
                break;
        }
        using var log = EngineLog.Capture();
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Null(AssetBundleLoader.LoadFromMemory(bytes, "bad.bundle"));
        // Far below the size of the assets, so even one buffer sized from a claimed length breaks
        // the limit.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 64 * 1024, "the loader allocated by what the container claims");
        using var stream = new MemoryStream(bytes, writable: false);
        // The CRC is that of the damaged bytes and therefore matches, which leaves the table check
        // as the reason for refusal.
        Assert.Null(AssetBundleLoader.LoadFromStream(stream, Crc32.HashToUInt32(bytes), 512, "bad.bundle"));
        // One error from the memory load and one from the stream load. A second message for the
        // same failure would break the count.
        Assert.Equal(2, log.Entries.Count(e => e.Level == LogLevel.Error && e.Message.StartsWith("Failed to load asset bundle 'bad.bundle': ", StringComparison.Ordinal)));
    }

    public static TheoryData<string> DamagedData => ["byte flipped in a chunk", "chunk boundary moved", "plain length one short", "plain length one over"];

    [Theory]
    [MemberData(nameof(DamagedData))]
    public void DamagedCompressedDataFailsItsLoadWithTheFormatErrorAndOtherAssetsStillLoad(string fault)
    {
        const string Long = "Assets/Text/long.txt";
        var assets = Assets();
        byte[] bytes = Write(assets, BundleCompression.Zstd());
        var entry = Table(bytes)[Long];
        int[] sizes = entry.ChunkSizes!;
        // Position of the first chunk size, 24 bytes past the name. The second size follows at +4,
        // and the plain length lies 8 bytes before.
        int sizesAt = bytes.AsSpan().IndexOf(Encoding.UTF8.GetBytes(Long)) + Long.Length + 24;
        switch (fault)
        {
            case "byte flipped in a chunk":
                // Lands in the middle of the second chunk, past the whole of the first.
                bytes[entry.Offset + sizes[0] + (sizes[1] / 2)] ^= 0x10;
                break;
            case "chunk boundary moved":
                // Same total, so the table is consistent; the first frame is cut short and the second starts inside it.
                BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(sizesAt), sizes[0] - 1);
                BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(sizesAt + 4), sizes[1] + 1);
                break;
            case "plain length one short":
                // The last chunk is partial, so one byte less or more still means three chunks and
                // the table stays consistent. The mismatch shows up only when the data is decoded.
                BinaryPrimitives.WriteInt64LittleEndian(bytes.AsSpan(sizesAt - 8), entry.PlainLength - 1);
                break;
            case "plain length one over":
                BinaryPrimitives.WriteInt64LittleEndian(bytes.AsSpan(sizesAt - 8), entry.PlainLength + 1);
                break;
        }
        using var stream = new MemoryStream(bytes, writable: false);
        // Both loads must succeed, since the table is still valid; with 0 as the CRC, no container
        // check stops the damage earlier.
        foreach (var bundle in new[] { AssetBundleLoader.LoadFromMemory(bytes, "bad.bundle")!, AssetBundleLoader.LoadFromStream(stream, 0, 512, "bad.bundle")! })
        {
            Assert.Throws<BundleFormatException>(() => bundle.LoadAsset(Long));
            Assert.Equal(assets["Assets/Data/exact.bytes"], bundle.LoadAsset("Assets/Data/exact.bytes")!.Bytes);
        }
    }
}
