/*
 * Checks the patch list that travels as a section of the manifest, and the rebuild of a bundle
 * from a cached base and a patch. The list tests write records with ManifestPatches.ToSection, put
 * the bytes into a small manifest and read them back with ManifestPatches.Of, either intact, with
 * one fault, or with values at the edges of their ranges. The rebuild test takes real bundles, a
 * real patch and matching records from Versions, spoils one of them and passes them to
 * BundlePatcher.Rebuild. The expected error texts are compared in full, so rewording a message
 * means changing it here too.
 */
using System.IO.Hashing;
using System.Security.Cryptography;
using System.Text;
using Orvel.Core.Encrypt.Bundle;
using Orvel.Core.Encrypt.Config;
using Orvel.Engine.Bundles;

namespace Orvel.Assets.Tests;

/// <summary>The signed patch list (its layout, its checks) and the rebuild's checks of base, patch and result.</summary>
public sealed class PatchListTests
{
    /// <summary>
    /// Both the manifest built by Manifest and the good patch records use this name, since a list
    /// naming a bundle the manifest lacks is refused. Its 32 characters also enter the byte offsets
    /// of the malformed cases.
    /// </summary>
    private const string Target = "main_art_00000000000000aa.bundle";

    /// <summary>
    /// The list tests only read the record and open no file, so the sizes and hashes need not
    /// belong to real data. Name and size are parameters because the malformed cases vary them.
    /// </summary>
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
        // Two patches with different file names, because a patch file listed twice is refused.
        var bundle = new PatchedBundle(Target, 300_400, BundleCompression.Zstd(7, 17), [Patch(), Patch("main_art_00000000000000dd.delta", 1200)]);
        // Going through ToBytes and Parse shows that the section survives the manifest's own
        // encoding, not just that the list reader agrees with its writer.
        var parsed = ManifestPatches.Of(PackageManifest.Parse(Manifest(Section(bundle)).ToBytes()))[Target];
        Assert.Equal((bundle.FileName, bundle.PlainLength, bundle.Compression), (parsed.FileName, parsed.PlainLength, parsed.Compression));
        Assert.Equal(bundle.Patches.Select(p => (p.BaseFileName, p.BaseFileSize, p.BasePlainLength, p.FileName, p.FileSize, p.FileCrc)),
            parsed.Patches.Select(p => (p.BaseFileName, p.BaseFileSize, p.BasePlainLength, p.FileName, p.FileSize, p.FileCrc)));
        Assert.Equal(BundleCompression.None, ManifestPatches.Of(Manifest(Section(bundle with { Compression = BundleCompression.None })))[Target].Compression);
        // A manifest without the section is valid and yields an empty list, not an error.
        Assert.Empty(ManifestPatches.Of(new PackageManifest("main", "v1", [], [])));
    }

    public static TheoryData<string> Malformed =>
    [
        "another format", "a bundle the manifest does not list", "a patch file named like a bundle", "a patch file listed twice",
        "a path as a name", "a name claiming 2 GiB", "a patch count past the section", "an unknown codec", "level 23", "chunk size 2 MiB",
        "a plain length below a header", "trailing bytes", "cut short", "a negative bundle count", "a name that is not UTF-8",
        "a patch of no bytes", "a negative base size", "a base plain length below a header", "a base plain length past any array",
        "a plain container with a level", "zstd without a chunk size", "a patch count a little past the section",
    ];

    [Theory]
    [MemberData(nameof(Malformed))]
    public void AMalformedPatchListIsOneTypedErrorAndAllocatesNothingByItsClaims(string fault)
    {
        var good = new PatchedBundle(Target, 300_400, BundleCompression.Zstd(), [Patch()]);
        // These faults are values that ToSection writes as given; if it began to refuse them, the
        // cases would stop here, before the assertion on the reader. Names that only the second
        // switch knows start from the good section, and a name that neither switch knows leaves
        // the list valid, so Assert.Throws fails.
        byte[] section = fault switch
        {
            "a bundle the manifest does not list" => Section(good with { FileName = "main_other_00000000000000aa.bundle" }),
            "a patch file named like a bundle" => Section(good with { Patches = [Patch(Target)] }),
            "a patch file listed twice" => Section(good with { Patches = [Patch(), Patch()] }),
            "a path as a name" => Section(good with { Patches = [Patch("../../escape.delta")] }),
            "a plain length below a header" => Section(good with { PlainLength = 3 }),
            "a patch of no bytes" => Section(good with { Patches = [Patch(size: 0)] }),
            "a negative base size" => Section(good with { Patches = [Patch() with { BaseFileSize = -1 }] }),
            "a base plain length below a header" => Section(good with { Patches = [Patch() with { BasePlainLength = BundleFormat.HeaderSize - 1 }] }),
            "a base plain length past any array" => Section(good with { Patches = [Patch() with { BasePlainLength = Array.MaxLength + 1L }] }),
            // The count, then nothing: a reader that only bounds a count from above would list no bundle.
            "a negative bundle count" => [1, 0xFF, 0xFF, 0xFF, 0xFF],
            _ => Section(good),
        };
        // Offset of the codec byte: format (1), bundle count (4), name length (1, enough below
        // 128), name (32), plain length (8), so 46. The level is at 47, the chunk size's power of
        // two at 48, the four-byte patch count at 49 to 52, and the first patch starts at 53. A
        // change to the layout has to be followed here.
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
                // The count's lowest three bytes are set and the highest stays 0, giving
                // 16,777,215. It is positive, so a check for negative counts alone would let it
                // through.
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
                // The byte holds a power of two: 2 to the 21st is 2,097,152 bytes.
                section[codecAt + 2] = 21;
                break;
            case "trailing bytes":
                section = [.. section, 0];
                break;
            case "cut short":
                // The bundle count and the patch count still promise a whole record, so the reader
                // runs out of bytes inside the last one.
                section = section[..^5];
                break;
            case "a name that is not UTF-8":
                // The byte 0xFF occurs nowhere in valid UTF-8. The name keeps its length, so every
                // later field stays in place and only the decoding can fail.
                section[section.AsSpan().IndexOf("bb.delta"u8)] = 0xFF;
                break;
            // Codec 0 is the uncompressed container, which takes no parameters, so level 3 beside
            // it is a contradiction.
            case "a plain container with a level":
                (section[codecAt], section[codecAt + 1], section[codecAt + 2]) = (0, 3, 0);
                break;
            case "zstd without a chunk size":
                (section[codecAt], section[codecAt + 1], section[codecAt + 2]) = (1, 3, 0);
                break;
            case "a patch count a little past the section":
                // A count within a hundredth of what is left passes a bound that divides where it should multiply,
                // and its array of records alone would be more than the megabyte the reader may take.
                section = [.. section, .. new byte[2000]];
                // At least 2,000 bytes follow the count, so it claims at least 192,000 patches. At
                // eight bytes a reference, their array alone would take about 1.5 MB.
                BitConverter.TryWriteBytes(section.AsSpan(codecAt + 3), (section.Length - (codecAt + 7)) * 96);
                break;
        }
        // Read after the section is built, so the test data is not counted. The counter covers
        // this thread only, which keeps work on other threads out of the result; building the
        // manifest and throwing the exception do count towards the limit of 1,048,576 bytes.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var e = Assert.Throws<AssetPackageException>(() => ManifestPatches.Of(Manifest(section)));
        Assert.Equal("The manifest's patch list is malformed.", e.Message);
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1 << 20, "the reader allocated by what the list claims");
        // What a player uses none of, publishing does not copy: the release's files are then its bundles.
        Assert.Equal([Target], ReleaseFiles.Of(Manifest(section)).Select(f => f.FileName));
    }

    public static TheoryData<string> Edges => ["no bundle", "the smallest records", "the largest lengths and parameters"];

    [Theory]
    [MemberData(nameof(Edges))]
    public void ValuesAtTheEdgesOfTheirRangesReadBack(string edge)
    {
        // A real digest instead of zeros, so that a hash lost or misread on the way would show in
        // the comparison.
        byte[] hash = SHA256.HashData("base"u8);
        PatchedBundle[] bundles = edge switch
        {
            "no bundle" => [],
            // A one-letter name and no patch: the record is exactly the least size the bundle count is checked against.
            "the smallest records" =>
                [new PatchedBundle("a", BundleFormat.HeaderSize, BundleCompression.Zstd(BundleCompression.MinLevel, BundleFormat.MinChunkLog), [])],
            // One-letter names: the patches are exactly the least size the patch count is checked against.
            _ =>
            [
                new PatchedBundle("b", Array.MaxLength, BundleCompression.Zstd(BundleCompression.MaxLevel, BundleFormat.MaxChunkLog),
                [
                    new BundlePatch("x", BundleFormat.HeaderSize, hash, BundleFormat.HeaderSize, "p", 1, 7, hash),
                    new BundlePatch("x", BundleFormat.HeaderSize, hash, Array.MaxLength, "q", 1, 7, hash),
                ]),
            ],
        };
        // Lists both "a" and "b", so each edge case finds its bundle in the manifest.
        var manifest = new PackageManifest("main", "v2", [new ManifestBundle("a", "a", 20, 1, hash, 2), new ManifestBundle("b", "b", 20, 1, hash, 2)], [])
        {
            Sections = new Dictionary<string, byte[]> { [ManifestPatches.SectionName] = ManifestPatches.ToSection(bundles) },
        };
        Assert.Equal(bundles.Select(Shape), ManifestPatches.Of(manifest).Values.Select(Shape));

        // Compares as text because arrays inside records are equal only by reference; the hex form
        // compares the hashes by content.
        static string Shape(PatchedBundle b) =>
            $"{b.FileName} {b.PlainLength} {b.Compression.Codec}/{b.Compression.Level}/{b.Compression.ChunkLog}: " + string.Join(", ", b.Patches.Select(p =>
                $"{p.BaseFileName} {p.BaseFileSize} {Convert.ToHexString(p.BaseFileHash)} {p.BasePlainLength} {p.FileName} {p.FileSize} {p.FileCrc} {Convert.ToHexString(p.FileHash)}"));
    }

    /// <summary>
    /// A bundle of two versions, its manifest entry, and the patch between the versions; the old version stored with
    /// <paramref name="baseCipher"/> and the new one with <paramref name="cipher"/> (null: plain files).
    /// </summary>
    private static (byte[] OldStored, byte[] Patch, PatchedBundle Record, ManifestBundle Target) Versions(
        BundleCompression compression, BundleRecodeService? baseCipher = null, BundleRecodeService? cipher = null)
    {
        var text = new StringBuilder();
        // The fixed seed gives the same text, and so the same patch, on each run.
        var rng = new Random(3);
        while (text.Length < 400_000)
        {
            text.Append("{ \"gem\": ").Append(rng.Next(1000)).Append(" },\n");
        }
        byte[] Container(string extra) => new BundleWriter(compression).AddText("Assets/Text/a.json", text + extra).ToArray();
        byte[] old = Container(string.Empty), changed = Container("{ \"gem\": 7 }\n");
        byte[] oldPlain = BundlePlainForm.Decode(old), newPlain = BundlePlainForm.Decode(changed);
        // The patch is made between the plain forms, so it depends neither on the compression nor
        // on the ciphers. The sizes and hashes recorded below are those of the stored files, after
        // enciphering.
        byte[] patch = BundleDelta.Create(oldPlain, newPlain);
        // The ciphers get copies because they may work in place, and the unenciphered new
        // container is still needed for the last checksum of the manifest entry.
        byte[] oldStored = baseCipher?.EncryptBundle((byte[])old.Clone()) ?? old, newStored = cipher?.EncryptBundle((byte[])changed.Clone()) ?? changed;
        var entry = new BundlePatch("a_old.bundle", oldStored.Length, SHA256.HashData(oldStored), oldPlain.Length, "a_x.delta", patch.Length, Crc32.HashToUInt32(patch), SHA256.HashData(patch));
        var target = new ManifestBundle("a", "a_new.bundle", newStored.Length, Crc32.HashToUInt32(newStored), SHA256.HashData(newStored), Crc32.HashToUInt32(changed));
        return (oldStored, patch, new PatchedBundle(target.FileName, newPlain.Length, compression, [entry]), target);
    }

    /// <summary>
    /// The key is 23 consecutive byte values from the seed. Seeds 1 and 100 give keys with no value
    /// in common, so a rebuild that mixed up the base's cipher and the cache's would not match.
    /// </summary>
    private static XorDecryptionServices Xor(byte seed) => new(new XorConfig { key = [.. Enumerable.Range(seed, 23).Select(i => (byte)i)] });

    private const string RebuiltOther = "The bundle rebuilt from patch 'a_x.delta' does not match the signed manifest.";

    [Theory]
    [InlineData("as recorded", null)]
    [InlineData("as recorded, the base and the cache each enciphered", null)]
    [InlineData("another base", "'a_old.bundle' is not the base that patch 'a_x.delta' starts from.")]
    [InlineData("another patch", "Patch 'a_x.delta' does not match the signed manifest.")]
    [InlineData("another level recorded", RebuiltOther)]
    [InlineData("another plain length recorded", "The patch does not give the expected length.")]
    [InlineData("a CRC-32 the result does not have", RebuiltOther)]
    [InlineData("a SHA-256 the result does not have", RebuiltOther)]
    public void ARebuildGivesExactlyTheSignedBundleOrATypedError(string fault, string? error)
    {
        // Each case without ciphers passes null for both, which stands for plain files.
        BundleRecodeService? baseCipher = fault.Contains("enciphered", StringComparison.Ordinal) ? Xor(1) : null;
        BundleRecodeService? cipher = fault.Contains("enciphered", StringComparison.Ordinal) ? Xor(100) : null;
        var (old, patch, record, target) = Versions(BundleCompression.Zstd(), baseCipher, cipher);
        switch (fault)
        {
            case "another base":
                // The record's hash was taken before this flip, so the base no longer matches it.
                // The patch case below works the same way.
                old[old.Length / 2] ^= 1;
                break;
            case "another patch":
                patch[patch.Length / 2] ^= 1;
                break;
            case "another level recorded":
                // The plain content still comes out right, but packing it at another level gives
                // other bytes than the signed file.
                record = record with { Compression = BundleCompression.Zstd(3) };
                break;
            case "another plain length recorded":
                record = record with { PlainLength = record.PlainLength + 1 };
                break;
            case "a CRC-32 the result does not have":
                target = target with { FileCrc = target.FileCrc ^ 1 };
                break;
            case "a SHA-256 the result does not have":
                // Builds a new array with only the last byte changed, so the CRC-32 still matches
                // and the SHA-256 check has to catch it.
                target = target with { FileHash = [.. target.FileHash[..^1], (byte)(target.FileHash[^1] ^ 1)] };
                break;
        }
        if (error == null)
        {
            byte[] rebuilt = BundlePatcher.Rebuild(old, patch, record, record.Patches[0], target, baseCipher, cipher);
            Assert.Equal(target.FileHash, SHA256.HashData(rebuilt));
            return;
        }
        // Either of two exception types is accepted, which Assert.Throws cannot express. If
        // nothing is thrown, e is null and the next assertion fails.
        var e = Record.Exception(() => BundlePatcher.Rebuild(old, patch, record, record.Patches[0], target, baseCipher, cipher));
        Assert.True(e is AssetPackageException or BundleFormatException, $"{e?.GetType().Name}: {e?.Message}");
        Assert.Equal(error, e!.Message);
    }
}
