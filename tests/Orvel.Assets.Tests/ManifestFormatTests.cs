using System.Text;

namespace Orvel.Assets.Tests;

/// <summary>The manifest body: the release number and sections of format 2, format 1 still read, typed errors only.</summary>
public sealed class ManifestFormatTests
{
    private static PackageManifest Sample(long release = 12) =>
        new PackageManifest(
            "main",
            "v3",
            [new ManifestBundle("code", "code_0123456789abcdef.bundle", 1234, 0xCAFE, new byte[32], 0xBEEF)],
            [new ManifestAsset("Assets/Code.bytes", 0)])
        {
            Release = release,
            Sections = new Dictionary<string, byte[]> { ["later-field"] = [1, 2, 3] },
        };

    [Fact]
    public void ReleaseAndSectionsRoundTrip()
    {
        var parsed = PackageManifest.Parse(Sample().ToBytes());
        Assert.Equal(12, parsed.Release);
        Assert.Equal([1, 2, 3], parsed.Sections["later-field"]);
        Assert.Equal(Sample().ToBytes(), parsed.ToBytes());
        Assert.Throws<AssetPackageException>(() => Sample(-1));
    }

    [Fact]
    public void AFormatOneBodyReadsAsReleaseZero()
    {
        byte[] body = Body(format: 1, w =>
        {
            w.Write(0); // bundles
            w.Write(0); // assets
        });
        var parsed = PackageManifest.Parse(body);
        Assert.Equal(0, parsed.Release);
        Assert.Empty(parsed.Sections);
    }

    [Theory]
    [InlineData(-1L, 0, 0, "The package manifest is malformed.")] // negative release
    [InlineData(1L, -1, 0, "The package manifest is malformed.")] // negative section count
    [InlineData(1L, PackageManifest.MaxSections + 1, 0, "The package manifest is malformed.")]
    [InlineData(1L, 1, int.MaxValue, "The package manifest is malformed.")] // a section claiming 2 GiB
    [InlineData(1L, 1, -5, "The package manifest is malformed.")]
    public void BadReleaseOrSectionFieldsAreTypedErrors(long release, int sections, int sectionLength, string error)
    {
        byte[] body = Body(format: 2, w =>
        {
            w.Write(0);
            w.Write(0);
            w.Write(sections);
            if (sections > 0)
            {
                w.Write("x");
                w.Write(sectionLength);
            }
        }, release);
        var e = Assert.Throws<AssetPackageException>(() => PackageManifest.Parse(body));
        Assert.Equal(error, e.Message);
    }

    [Fact]
    public void EveryTruncationAndByteFlipIsATypedErrorOrAManifest()
    {
        byte[] body = Sample().ToBytes();
        var random = new Random(17);
        for (int i = 0; i < 20_000; i++)
        {
            byte[] mutated = i < body.Length ? body[..i] : (byte[])body.Clone();
            if (i >= body.Length)
            {
                for (int flips = random.Next(1, 4); flips > 0; flips--)
                {
                    mutated[random.Next(mutated.Length)] = (byte)random.Next(256);
                }
            }
            try
            {
                PackageManifest.Parse(mutated);
            }
            catch (AssetPackageException)
            {
            }
        }
    }

    private static byte[] Body(ushort format, Action<BinaryWriter> rest, long release = 1)
    {
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, Encoding.UTF8))
        {
            w.Write("OVMF"u8);
            w.Write(format);
            w.Write("main");
            w.Write("v3");
            if (format >= 2)
            {
                w.Write(release);
            }
            rest(w);
        }
        return ms.ToArray();
    }
}
