/*
 * Checks that a patch made by BundleDelta.Create turns the old bytes into the new ones through
 * Apply, stays small, and is refused when the basis, the patch or the expected length does not
 * fit. Versions supplies the old and new blobs for both tests, built from a fixed seed so that
 * each run patches the same data.
 */
using System.Text;
using Orvel.Engine.Bundles;

namespace Orvel.Engine.Tests.Bundles;

public sealed class BundleDeltaTests
{
    /// <summary>An old container-sized blob (text and noise, so matches must come from the basis) and a new one.</summary>
    private static (byte[] Old, byte[] New) Versions(string change)
    {
        var rng = new Random(21);
        var text = new StringBuilder();
        // 3 << 20 is 3 MiB; the text is plain ASCII, so characters equal bytes. With the noise the
        // blob exceeds 4 MiB.
        while (text.Length < 3 << 20)
        {
            text.Append("{\"name\":\"gem").Append(rng.Next(100_000)).Append("\",\"x\":").Append(rng.Next(1280)).Append("},\n");
        }
        byte[] noise = new byte[1 << 20];
        rng.NextBytes(noise);
        byte[] old = [.. Encoding.UTF8.GetBytes(text.ToString()), .. noise];
        // In "edit", the inserted text after byte 1000 shifts what follows, while 200 sevens
        // replace the 200 bytes between ^5000 and ^4800 without changing the length. Any other
        // name, such as "empty", gives an empty new version.
        byte[] changed = change switch
        {
            // One asset edited in place near the end, another grown near the start: everything after it moves.
            "edit" => [.. old[..1000], .. "星光点击 · 新版"u8, .. old[1000..^5000], .. Enumerable.Repeat((byte)7, 200), .. old[^4800..]],
            "same" => (byte[])old.Clone(),
            _ => [],
        };
        return (old, changed);
    }

    [Theory]
    [InlineData("edit")]
    [InlineData("same")]
    [InlineData("empty")]
    public void APatchRebuildsTheNewVersionFromTheOldAndCostsOnlyWhatChanged(string change)
    {
        var (old, changed) = Versions(change);
        byte[] patch = BundleDelta.Create(old, changed);
        Assert.Equal(changed, BundleDelta.Apply(old, patch, changed.Length));
        // The megabyte of noise alone would cost a megabyte without the basis.
        Assert.True(patch.Length < 2048, $"patch of {patch.Length} bytes");
    }

    public static TheoryData<string> BadPatches => ["another basis", "no basis", "byte flipped", "truncated", "longer than expected", "shorter than expected", "claims a huge result"];

    [Theory]
    [MemberData(nameof(BadPatches))]
    public void ABadPatchGivesTheFormatErrorAndAllocatesNothingForItsClaims(string fault)
    {
        var (old, changed) = Versions("edit");
        byte[] patch = BundleDelta.Create(old, changed);
        byte[] basis = old;
        long expected = changed.Length;
        switch (fault)
        {
            case "another basis":
                basis = (byte[])old.Clone();
                // Changes one bit and keeps the length, so the mismatch can only be found from the
                // content of the basis.
                basis[old.Length / 2] ^= 1;
                break;
            case "no basis":
                basis = [];
                break;
            case "byte flipped":
                patch[patch.Length / 2] ^= 0x40;
                break;
            case "truncated":
                patch = patch[..^3];
                break;
            case "longer than expected":
                // The patch stays valid here; the expected length is one less than what it really
                // produces.
                expected--;
                break;
            case "shorter than expected":
                expected++;
                break;
            case "claims a huge result":
                expected = Array.MaxLength;
                break;
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Throws<BundleFormatException>(() => BundleDelta.Apply(basis, patch, expected));
        if (fault == "claims a huge result")
        {
            // The limit is 1 MiB, far below the claimed size, so a result buffer allocated up
            // front would show.
            Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1 << 20, "the result was allocated before the patch was checked");
        }
    }
}
