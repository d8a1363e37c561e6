/*
 * Checks BundlePlainForm, which turns a compressed container into the container the same assets
 * give without compression, and back again byte for byte. This exactness is what lets a patch be
 * made between plain forms: decode both versions, create the delta, apply it, then encode to get
 * the compressed container again. Assets and Write build the inputs from a fixed seed, and the
 * remaining tests cover lengths, damage and containers that must be refused.
 */
using System.Text;
using Orvel.Engine.Bundles;

namespace Orvel.Engine.Tests.Bundles;

public sealed class BundlePlainFormTests
{
    private const int Chunk = 1 << BundleFormat.ChunkLog;

    /// <summary>Assets that reach every path of the writer: several chunks, a partial last chunk, stored, padded, empty.</summary>
    private static List<(string Name, BundleAssetKind Kind, byte[] Data)> Assets(int seed = 7)
    {
        // Equal seeds give equal bytes, so two calls return separate but identical lists. The edit
        // test relies on this to have versions that differ only in the scene.
        var rng = new Random(seed);
        byte[] noise = new byte[100_000];
        rng.NextBytes(noise);
        var text = new StringBuilder();
        // Goes past two chunks by about 12,345 ASCII bytes, which leaves a partial last chunk. The
        // zeros asset below exceeds one chunk by a single byte.
        while (text.Length < (2 * Chunk) + 12_345)
        {
            text.Append("{ \"name\": \"gem").Append(rng.Next(100_000)).Append("\", \"x\": ").Append(rng.Next(1280)).Append(" },\n");
        }
        return
        [
            ("Assets/Scene/level.scene.json", BundleAssetKind.SceneDocument, Encoding.UTF8.GetBytes(text.ToString())),
            ("Assets/Data/zeros.bytes", BundleAssetKind.Bytes, new byte[Chunk + 1]),
            ("Assets/Art/noise.png", BundleAssetKind.Texture, noise),
            ("Assets/Text/short.txt", BundleAssetKind.Text, "héllo"u8.ToArray()),
            ("Assets/Data/empty.bytes", BundleAssetKind.Bytes, []),
        ];
    }

    private static byte[] Write(IEnumerable<(string Name, BundleAssetKind Kind, byte[] Data)> assets, BundleCompression compression)
    {
        var writer = new BundleWriter(compression);
        foreach (var (name, kind, data) in assets)
        {
            writer.Add(name, kind, data);
        }
        return writer.ToArray();
    }

    public static TheoryData<string> Compressions => ["none", "zstd 1", "zstd 9", "zstd 9 in 64 KiB chunks", "zstd 19 in 1 MiB chunks"];

    /// <summary>
    /// The second argument is the chunk size as a power of two: 16 gives 64 KiB and 20 gives 1 MiB.
    /// The last arm catches any other name, so a new entry in Compressions needs its own arm here
    /// or it silently tests level 19.
    /// </summary>
    private static BundleCompression Parse(string name) => name switch
    {
        "none" => BundleCompression.None,
        "zstd 1" => BundleCompression.Zstd(1),
        "zstd 9" => BundleCompression.Zstd(9),
        "zstd 9 in 64 KiB chunks" => BundleCompression.Zstd(9, 16),
        _ => BundleCompression.Zstd(19, 20),
    };

    [Theory]
    [MemberData(nameof(Compressions))]
    public void APlainFormIsThePlainContainerOfTheAssetsAndEncodesBackToTheExactContainer(string compression)
    {
        var assets = Assets();
        var parsed = Parse(compression);
        byte[] container = Write(assets, parsed);
        // Written directly from the assets, this is the reference that LengthOf and Decode must
        // match. For "none" both containers come from the same setting, so that case checks that a
        // plain container passes through unchanged.
        byte[] plain = Write(assets, BundleCompression.None);

        Assert.Equal(plain.Length, BundlePlainForm.LengthOf(container));
        Assert.Equal(plain, BundlePlainForm.Decode(container, plain.Length));
        Assert.Equal(container, BundlePlainForm.Encode(plain, parsed));
        // On one core the assets compress in another order and on other threads: the bytes stay the same.
        var oneCore = new ConcurrentExclusiveSchedulerPair().ExclusiveScheduler;
        // An exclusive scheduler runs one task at a time; Result waits for the encode and surfaces
        // any failure.
        byte[] serial = Task.Factory.StartNew(() => BundlePlainForm.Encode(plain, parsed), CancellationToken.None, TaskCreationOptions.None, oneCore).Result;
        Assert.Equal(container, serial);
    }

    [Fact]
    public void AnEditCostsAboutItselfBetweenPlainFormsAndTheChainRebuildsTheCompressedContainer()
    {
        var assets = Assets();
        var edited = Assets();
        byte[] scene = edited[0].Data;
        // The insertion in the middle moves the second half of the scene, so the chunks from there
        // on hold different bytes although little was changed.
        edited[0] = (edited[0].Name, edited[0].Kind, [.. scene[..(scene.Length / 2)], .. "{ \"name\": \"NewGem\", \"x\": 12 },\n"u8, .. scene[(scene.Length / 2)..]]);
        var zstd = BundleCompression.Zstd();
        byte[] oldContainer = Write(assets, zstd);
        byte[] newContainer = Write(edited, zstd);

        byte[] oldPlain = BundlePlainForm.Decode(oldContainer);
        byte[] newPlain = BundlePlainForm.Decode(newContainer);
        byte[] patch = BundleDelta.Create(oldPlain, newPlain);
        // Encoding must use the same setting that wrote the new container, or the bytes would not
        // match it.
        byte[] rebuilt = BundlePlainForm.Encode(BundleDelta.Apply(oldPlain, patch, newPlain.Length), zstd);

        Assert.Equal(newContainer, rebuilt);
        // Between the compressed forms the same edit costs the scene's changed chunks.
        int compressedPatch = BundleDelta.Create(oldContainer, newContainer).Length;
        // Multiplying avoids integer division: the plain-form patch must be smaller than a tenth
        // of the other.
        Assert.True(patch.Length * 10 < compressedPatch, $"plain-form patch {patch.Length} bytes, compressed-form patch {compressedPatch} bytes");
    }

    [Theory]
    [InlineData("one byte longer than signed")]
    [InlineData("one byte shorter than signed")]
    [InlineData("signed as huge")]
    [InlineData("byte flipped in a chunk")]
    [InlineData("not a container")]
    public void ADecodeThatDoesNotMatchGivesTheFormatErrorAndAllocatesNothingForIt(string fault)
    {
        byte[] container = Write(Assets(), BundleCompression.Zstd());
        // Starts from the true length; each case then changes either this number or the container.
        long expected = BundlePlainForm.LengthOf(container);
        switch (fault)
        {
            case "one byte longer than signed":
                // The fault names describe the container as seen from the expected length:
                // lowering that by one makes the real form one byte too long.
                expected--;
                break;
            case "one byte shorter than signed":
                expected++;
                break;
            case "signed as huge":
                expected = Array.MaxLength;
                break;
            case "byte flipped in a chunk":
                // The expected length still fits here, so the damage shows only in the content.
                container[container.Length / 3] ^= 0x10;
                break;
            default:
                // Opens with OVBN but holds no container after it, so a matching start must not be
                // enough.
                container = "OVBN but nothing else"u8.ToArray();
                break;
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Throws<BundleFormatException>(() => BundlePlainForm.Decode(container, expected));
        // The flipped byte is exempt because its length is right, so the decoder may allocate the
        // plain form before it meets the damage. In the other cases the mismatch must be found
        // first.
        if (fault != "byte flipped in a chunk")
        {
            Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1 << 20, "the plain form was allocated before its length was checked");
        }
    }

    [Fact]
    public void OnlyAPlainContainerEncodes()
    {
        byte[] compressed = Write(Assets(), BundleCompression.Zstd());
        Assert.Throws<BundleFormatException>(() => BundlePlainForm.Encode(compressed, BundleCompression.Zstd()));
        byte[] storedOnly = Write([("Assets/a.txt", BundleAssetKind.Text, "tiny"u8.ToArray())], BundleCompression.Zstd());
        // A tiny asset that gains nothing from compression does not make its container plain: one
        // written with a zstd setting is refused even when the target is None.
        Assert.Throws<BundleFormatException>(() => BundlePlainForm.Encode(storedOnly, BundleCompression.None));
    }
}
