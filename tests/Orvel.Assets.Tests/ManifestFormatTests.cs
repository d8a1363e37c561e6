/*
 * Checks the binary manifest body by two routes: PackageManifest writes and rereads its own bytes,
 * and Body lays out bytes by hand for input chosen field by field. Body writes the fixed head, and
 * the test's callback adds the bundle list, the asset list and, in format 2, the sections, in that
 * order. Bad input must end in AssetPackageException, and the tests for a given fault compare its
 * exact message.
 */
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
        Assert.Equal("The manifest's release number cannot be negative.", Assert.Throws<AssetPackageException>(() => Sample(-1)).Message);
    }

    [Fact]
    public void SectionsAtTheirLimitsRoundTrip()
    {
        // These MaxSections - 1 sections and the one added below make exactly MaxSections. The
        // added one also has the longest accepted name, 64 characters, and no data bytes.
        var sections = Enumerable.Range(0, PackageManifest.MaxSections - 1).ToDictionary(i => $"field-{i}", i => new byte[] { (byte)i, 7 });
        sections[new string('n', 64)] = [];
        byte[] body = new PackageManifest("main", "v3", [], []) { Sections = sections }.ToBytes();
        var parsed = PackageManifest.Parse(body);
        // Both sides are sorted because a dictionary promises no order, and turned to hex because
        // arrays inside tuples would compare by reference.
        Assert.Equal(
            sections.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => (p.Key, Convert.ToHexString(p.Value))),
            parsed.Sections.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => (p.Key, Convert.ToHexString(p.Value))));
    }

    public static TheoryData<string> SectionsNoManifestCarries => ["65 sections", "a name of 65 characters", "a path as a name", "no data"];

    [Theory]
    [MemberData(nameof(SectionsNoManifestCarries))]
    public void SectionsNoManifestCarriesAreRefused(string fault)
    {
        // The first two faults are refused while the object is being built. The two name faults
        // arrive through Parse, which must give the same message.
        Func<PackageManifest> make = fault switch
        {
            "65 sections" => () => new PackageManifest("main", "v3", [], [])
            {
                Sections = Enumerable.Range(0, PackageManifest.MaxSections + 1).ToDictionary(i => $"field-{i}", _ => new byte[1]),
            },
            "no data" => () => new PackageManifest("main", "v3", [], []) { Sections = new Dictionary<string, byte[]> { ["field"] = null! } },
            // A signed body from the host names the section.
            _ => () => PackageManifest.Parse(Body(format: 2, w =>
            {
                // No bundles, no assets, then one section: its name, a data length of 1 and that
                // one byte, so only the name is at fault.
                w.Write(0);
                w.Write(0);
                w.Write(1);
                w.Write(fault == "a path as a name" ? "../field" : new string('n', 65));
                w.Write(1);
                w.Write((byte)9);
            })),
        };
        Assert.Equal("The manifest's sections are not valid.", Assert.Throws<AssetPackageException>(make).Message);
    }

    [Theory]
    [InlineData("bundles", 150_000)]
    [InlineData("assets", 80_000)]
    public void ACountPastTheBodyIsRefusedBeforeAnythingIsAllocatedForIt(string list, int count)
    {
        // The count is past what the body could hold, yet within a few times its length: its array alone would be
        // more than the megabyte the reader may take.
        byte[] body = Body(format: 1, w =>
        {
            // The bundle count is read first, so an empty bundle list must come before count can
            // stand as the asset count.
            if (list == "assets")
            {
                w.Write(0);
            }
            w.Write(count);
            w.Write(new byte[20_000]);
        });
        // Taken after the body is built, so its bytes are not measured. For the bundles, 150,000
        // array slots of 8 bytes would already take 1,200,000 bytes, over the limit of 1,048,576.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var e = Assert.Throws<AssetPackageException>(() => PackageManifest.Parse(body));
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1 << 20, "the reader allocated by what the body claims");
        Assert.Equal("The package manifest is malformed.", e.Message);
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
    [InlineData(1L, 1, 1, "The package manifest is malformed.")] // a section one byte past the end
    public void BadReleaseOrSectionFieldsAreTypedErrors(long release, int sections, int sectionLength, string error)
    {
        byte[] body = Body(format: 2, w =>
        {
            w.Write(0);
            w.Write(0);
            w.Write(sections);
            // A count of -1 has no entry after it, and MaxSections + 1 is followed by just one.
            // The section's data is not written, so a claimed length of 1 runs one byte past the
            // end.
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
            // The first body.Length rounds try each prefix, from empty to one byte short; later
            // rounds overwrite one to three random bytes of a full copy.
            byte[] mutated = i < body.Length ? body[..i] : (byte[])body.Clone();
            if (i >= body.Length)
            {
                for (int flips = random.Next(1, 4); flips > 0; flips--)
                {
                    mutated[random.Next(mutated.Length)] = (byte)random.Next(256);
                }
            }
            // Parsing may succeed, for instance when a random byte equals the one it replaces.
            // Another exception type escapes the catch and fails the test.
            try
            {
                PackageManifest.Parse(mutated);
            }
            catch (AssetPackageException)
            {
            }
        }
    }

    /// <summary>
    /// The head is 4 bytes of magic, 2 of format, then two texts with a length prefix. The release
    /// number is written only from format 2 on, so the parameter has no effect for format 1.
    /// </summary>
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
