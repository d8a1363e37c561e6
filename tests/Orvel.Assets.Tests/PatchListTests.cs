using System.IO.Hashing;
using System.Security.Cryptography;
using System.Text;
using Orvel.Engine.Bundles;

namespace Orvel.Assets.Tests;

/// <summary>The signed patch list (its layout, its checks) and the rebuild's checks of base, patch and result.</summary>
public sealed class PatchListTests
{
    private const string Target = "main_art_00000000000000aa.bundle";

    private static BundlePatch Patch(string name = "main_art_00000000000000bb.delta", long size = 900) =>
        new("main_art_00000000000000cc.bundle", 120_000, new byte[32], 300_100, name, size, 0xABCD, new byte[32]);

    private static PackageManifest Manifest(byte[] section) =>
        new PackageManifest("main", "v2", [new ManifestBundle("main_art", Target, 110_000, 1, new byte[32], 2)], [new ManifestAsset("Assets/Art/a.png", 0)])
        {
            Sections = new Dictionary<string, byte[]> { [ManifestPatches.SectionName] = section },
        };

    private static byte[] Section(PatchedBundle bundle) => ManifestPatches.ToSection([bundle]);

    [Fact]
    public void ThePatchListRoundTripsThroughTheSignedBody()
    {
        var bundle = new PatchedBundle(Target, 300_400, BundleCompression.Zstd(7, 17), [Patch(), Patch("main_art_00000000000000dd.delta", 1200)]);
        var parsed = ManifestPatches.Of(PackageManifest.Parse(Manifest(Section(bundle)).ToBytes()))[Target];
        Assert.Equal((bundle.FileName, bundle.PlainLength, bundle.Compression), (parsed.FileName, parsed.PlainLength, parsed.Compression));
        Assert.Equal(bundle.Patches.Select(p => (p.BaseFileName, p.BaseFileSize, p.BasePlainLength, p.FileName, p.FileSize, p.FileCrc)),
            parsed.Patches.Select(p => (p.BaseFileName, p.BaseFileSize, p.BasePlainLength, p.FileName, p.FileSize, p.FileCrc)));
        Assert.Equal(BundleCompression.None, ManifestPatches.Of(Manifest(Section(bundle with { Compression = BundleCompression.None })))[Target].Compression);
        Assert.Empty(ManifestPatches.Of(new PackageManifest("main", "v1", [], [])));
    }

    public static TheoryData<string> Malformed =>
    [
        "another format", "a bundle the manifest does not list", "a patch file named like a bundle", "a patch file listed twice",
        "a path as a name", "a name claiming 2 GiB", "a patch count past the section", "an unknown codec", "level 23", "chunk size 2 MiB",
        "a plain length below a header", "trailing bytes", "cut short",
    ];

    [Theory]
    [MemberData(nameof(Malformed))]
    public void AMalformedPatchListIsOneTypedErrorAndAllocatesNothingByItsClaims(string fault)
    {
        var good = new PatchedBundle(Target, 300_400, BundleCompression.Zstd(), [Patch()]);
        byte[] section = fault switch
        {
            "a bundle the manifest does not list" => Section(good with { FileName = "main_other_00000000000000aa.bundle" }),
            "a patch file named like a bundle" => Section(good with { Patches = [Patch(Target)] }),
            "a patch file listed twice" => Section(good with { Patches = [Patch(), Patch()] }),
            "a path as a name" => Section(good with { Patches = [Patch("../../escape.delta")] }),
            "a plain length below a header" => Section(good with { PlainLength = 3 }),
            _ => Section(good),
        };
        int codecAt = 1 + 4 + 1 + Target.Length + 8;
        switch (fault)
        {
            case "another format":
                section[0] = 2;
                break;
            case "a name claiming 2 GiB":
                // The bundle name's 7-bit length: 0xFF 0xFF 0xFF 0xFF 0x07 is int.MaxValue.
                section = [.. section[..5], 0xFF, 0xFF, 0xFF, 0xFF, 0x07, .. section[6..]];
                break;
            case "a patch count past the section":
                section[codecAt + 3] = 0xFF;
                section[codecAt + 4] = 0xFF;
                section[codecAt + 5] = 0xFF;
                break;
            case "an unknown codec":
                section[codecAt] = 2;
                break;
            case "level 23":
                section[codecAt + 1] = 23;
                break;
            case "chunk size 2 MiB":
                section[codecAt + 2] = 21;
                break;
            case "trailing bytes":
                section = [.. section, 0];
                break;
            case "cut short":
                section = section[..^5];
                break;
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        var e = Assert.Throws<AssetPackageException>(() => ManifestPatches.Of(Manifest(section)));
        Assert.Equal("The manifest's patch list is malformed.", e.Message);
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1 << 20, "the reader allocated by what the list claims");
        // What a player uses none of, publishing does not copy: the release's files are then its bundles.
        Assert.Equal([Target], ReleaseFiles.Of(Manifest(section)).Select(f => f.FileName));
    }

    /// <summary>A bundle of two versions, its plain-file manifest entry, and the patch between the versions.</summary>
    private static (byte[] OldStored, byte[] Patch, PatchedBundle Record, ManifestBundle Target) Versions(BundleCompression compression)
    {
        var text = new StringBuilder();
        var rng = new Random(3);
        while (text.Length < 400_000)
        {
            text.Append("{ \"gem\": ").Append(rng.Next(1000)).Append(" },\n");
        }
        byte[] Container(string extra) => new BundleWriter(compression).AddText("Assets/Text/a.json", text + extra).ToArray();
        byte[] old = Container(string.Empty), changed = Container("{ \"gem\": 7 }\n");
        byte[] oldPlain = BundlePlainForm.Decode(old), newPlain = BundlePlainForm.Decode(changed);
        byte[] patch = BundleDelta.Create(oldPlain, newPlain);
        var entry = new BundlePatch("a_old.bundle", old.Length, SHA256.HashData(old), oldPlain.Length, "a_x.delta", patch.Length, Crc32.HashToUInt32(patch), SHA256.HashData(patch));
        var target = new ManifestBundle("a", "a_new.bundle", changed.Length, Crc32.HashToUInt32(changed), SHA256.HashData(changed), Crc32.HashToUInt32(changed));
        return (old, patch, new PatchedBundle(target.FileName, newPlain.Length, compression, [entry]), target);
    }

    [Theory]
    [InlineData("as recorded")]
    [InlineData("another base")]
    [InlineData("another patch")]
    [InlineData("another level recorded")]
    [InlineData("another plain length recorded")]
    public void ARebuildGivesExactlyTheSignedBundleOrATypedError(string fault)
    {
        var (old, patch, record, target) = Versions(BundleCompression.Zstd());
        switch (fault)
        {
            case "another base":
                old[old.Length / 2] ^= 1;
                break;
            case "another patch":
                patch[patch.Length / 2] ^= 1;
                break;
            case "another level recorded":
                record = record with { Compression = BundleCompression.Zstd(3) };
                break;
            case "another plain length recorded":
                record = record with { PlainLength = record.PlainLength + 1 };
                break;
        }
        if (fault == "as recorded")
        {
            byte[] rebuilt = BundlePatcher.Rebuild(old, patch, record, record.Patches[0], target, null, null);
            Assert.Equal(target.FileHash, SHA256.HashData(rebuilt));
            return;
        }
        var e = Record.Exception(() => BundlePatcher.Rebuild(old, patch, record, record.Patches[0], target, null, null));
        Assert.True(e is AssetPackageException or BundleFormatException, $"{e?.GetType().Name}: {e?.Message}");
    }
}
