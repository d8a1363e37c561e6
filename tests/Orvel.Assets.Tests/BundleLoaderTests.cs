/*
 * Checks that a bundle written in memory can be read back from a byte array or a stream, and that
 * a damaged one gives null and a logged error. Sample builds the small uncompressed container that
 * the round-trip and most damage cases start from; the compression test writes a larger one of its
 * own. The stream tests wrap the bytes in a CountingStream and reset its counter after opening,
 * which is how they see what a single asset load reads.
 */
using System.IO.Hashing;
using System.Text;
using Orvel.Engine.Bundles;
using Orvel.Engine.Diagnostics;

namespace Orvel.Assets.Tests;

[Collection(AssetsCollection.Name)]
public sealed class BundleLoaderTests
{
    /// <summary>
    /// Adds text, bytes, a texture, a scene document and a zero-length asset. The seed is fixed, so
    /// repeated calls give the same 100,000 bytes in big, which the caller can keep as the expected
    /// value.
    /// </summary>
    private static byte[] Sample(out byte[] big)
    {
        big = new byte[100_000];
        new Random(5).NextBytes(big);
        return new BundleWriter()
            .AddText("greeting", "héllo")
            .Add("big", BundleAssetKind.Bytes, big)
            .Add("tex", BundleAssetKind.Texture, new byte[] { 0x89, 0x50, 0x4E, 0x47 })
            .Add("scene", BundleAssetKind.SceneDocument, Encoding.UTF8.GetBytes("{}"))
            .Add("empty", BundleAssetKind.Bytes, ReadOnlySpan<byte>.Empty)
            .ToArray();
    }

    [Fact]
    public async Task MemoryLoadsSyncAndAsyncReadEveryKind()
    {
        byte[] bytes = Sample(out byte[]? big);
        var bundle = AssetBundleLoader.LoadFromMemory(bytes, "sample")!;
        // Names come back in the order in which Sample added them.
        Assert.Equal(new[] { "greeting", "big", "tex", "scene", "empty" }, bundle.AssetNames);
        Assert.Equal("héllo", bundle.LoadAsset("greeting")!.Text);
        Assert.Equal(big, bundle.LoadAsset("big")!.Bytes);
        Assert.Equal(BundleAssetKind.Texture, bundle.GetKind("tex"));
        Assert.Equal(BundleAssetKind.SceneDocument, bundle.LoadAsset("scene")!.Kind);
        Assert.Empty(bundle.LoadAsset("empty")!.Bytes);
        // An unknown name gives null, whereas a load after Unload throws.
        Assert.Null(bundle.LoadAsset("none"));
        bundle.Unload();
        Assert.False(bundle.IsLoaded);
        Assert.Throws<ObjectDisposedException>(() => bundle.LoadAsset("greeting"));

        var request = AssetBundleLoader.LoadFromMemoryAsync(bytes, "sample");
        var loaded = await request;
        Assert.True(request.IsDone);
        Assert.Same(loaded, request.Bundle);
        Assert.Equal("héllo", loaded!.LoadAsset("greeting")!.Text);
    }

    [Fact]
    public async Task StreamLoadChecksTheCrcThenReadsOnlyTheAskedAssetAndKeepsTheStreamOpenUntilUnload()
    {
        byte[] bytes = Sample(out _);
        using var stream = new CountingStream(bytes);
        var bundle = AssetBundleLoader.LoadFromStream(stream, Crc32.HashToUInt32(bytes), 2048, "sample")!;
        Assert.NotNull(bundle);
        // Opening has already read from the stream for the CRC, so the counter starts again. The
        // texture is four bytes stored without compression, so a figure above four would mean that
        // neighbouring data was fetched too.
        stream.BytesRead = 0;
        Assert.Equal(4, bundle.LoadAsset("tex")!.Bytes.Length);
        Assert.Equal(4, stream.BytesRead);
        Assert.False(stream.Closed);
        // The loaded bundle owns the stream and closes it here; the using above then disposes it a
        // second time, which a MemoryStream allows.
        bundle.Unload();
        Assert.True(stream.Closed);

        using var second = new CountingStream(bytes);
        var viaAsync = await AssetBundleLoader.LoadFromStreamAsync(second, Crc32.HashToUInt32(bytes), 2048, "sample");
        Assert.Equal("héllo", viaAsync!.LoadAsset("greeting")!.Text);
        Assert.False(second.Closed);
    }

    [Fact]
    public void AStreamLoadFromACompressedBundleReadsOnlyTheChunksOfTheAskedAsset()
    {
        var rng = new Random(9);
        var assets = new Dictionary<string, byte[]>();
        foreach (var (name, size) in new[] { ("a", 300_000), ("b", 5_000_000), ("c", 700), ("d", 1 << 18) })
        {
            // Random nibbles: compressible to about half, so the large one spans several read runs.
            assets[name] = Enumerable.Range(0, size).Select(_ => (byte)rng.Next(16)).ToArray();
        }
        assets["noise"] = new byte[50_000];
        rng.NextBytes(assets["noise"]);
        var writer = new BundleWriter(BundleCompression.Zstd());
        foreach (var (name, data) in assets)
        {
            writer.Add(name, BundleAssetKind.Bytes, data);
        }
        byte[] bytes = writer.ToArray();
        // A 16-byte header, then a table whose length is the int at offset 12, then the asset
        // data: taking off the first two leaves the size of the stored data.
        long dataRegion = bytes.Length - 16 - BitConverter.ToInt32(bytes, 12);

        using var stream = new CountingStream(bytes);
        var bundle = AssetBundleLoader.LoadFromStream(stream, Crc32.HashToUInt32(bytes), 2048, "sample")!;
        long total = 0;
        // This order differs from the writing order, so a load cannot rely on the stream standing
        // where the last one ended.
        foreach (string name in new[] { "d", "noise", "b", "a", "c" })
        {
            stream.BytesRead = 0;
            Assert.Equal(assets[name], bundle.LoadAsset(name)!.Bytes);
            // Nibble data may cost three quarters of its raw size at most, for instance 525 bytes
            // for the 700 of c. Noise does not shrink, so its limit is the raw 50,000.
            Assert.InRange(stream.BytesRead, 1, name == "noise" ? assets[name].Length : assets[name].Length * 3 / 4);
            total += stream.BytesRead;
        }
        // Every load read its own stored bytes and nothing else: together they are the data region, exactly.
        Assert.Equal(dataRegion, total);
        bundle.Unload();
    }

    public static TheoryData<string> BadContainers => new() { "crc", "magic", "truncated", "table", "offset", "duplicate" };

    [Theory]
    [MemberData(nameof(BadContainers))]
    public void ABadContainerGivesNoBundleAndOneErrorNamingIt(string fault)
    {
        byte[] bytes = Sample(out _);
        uint crc = Crc32.HashToUInt32(bytes);
        switch (fault)
        {
            case "crc":
                bytes[^1] ^= 1;
                break;
            case "magic":
                bytes[0] = (byte)'X';
                break;
            case "truncated":
                bytes = bytes[..(bytes.Length / 2)];
                break;
            case "table":
                BitConverter.TryWriteBytes(bytes.AsSpan(12), int.MaxValue);
                break;
            case "offset":
                // An entry has three bytes before its name and the data offset right after it. For
                // greeting that is 16 + 3 + 8 = 27, and the value written there is the file
                // length, so the data would begin at the end of the file.
                BitConverter.TryWriteBytes(bytes.AsSpan(16 + 3 + "greeting".Length), (long)bytes.Length);
                break;
            case "duplicate":
                bytes = new BundleWriter().AddText("aa", "1").AddText("ab", "2").ToArray();
                // An entry takes 3 + 2 + 16 = 21 bytes here, so the second starts at 37 and its
                // last letter is at 41. The first name turns from aa into ab, the second is ab
                // already, and the two collide.
                bytes[16 + 3 + 1] = (byte)'b';
                bytes[16 + 3 + 2 + 16 + 3 + 1] = (byte)'b';
                break;
        }
        // These faults get a checksum that fits the damaged bytes; with the old one, a CRC
        // mismatch alone would explain the null.
        if (fault != "crc")
        {
            crc = Crc32.HashToUInt32(bytes);
        }
        using var log = EngineLog.Capture();
        using var stream = new MemoryStream(bytes);
        Assert.Null(AssetBundleLoader.LoadFromStream(stream, crc, 512, "bad.bundle"));
        var error = Assert.Single(log.Entries, e => e.Level == LogLevel.Error);
        Assert.StartsWith("Failed to load asset bundle 'bad.bundle': ", error.Message);
        if (fault != "crc")
        {
            // The memory load is given no checksum, so the crc fault is left out. It runs after
            // the single-error check, which its own error would upset.
            Assert.Null(AssetBundleLoader.LoadFromMemory(bytes, "bad.bundle"));
        }
    }
}
