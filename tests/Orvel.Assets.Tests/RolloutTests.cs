using System.Security.Cryptography;
using System.Text;

namespace Orvel.Assets.Tests;

/// <summary>A staged roll-out: the version file names two releases, the candidate's signed share and the install's bucket choose.</summary>
[Collection(AssetsCollection.Name)]
public sealed class RolloutTests : IDisposable
{
    // Install ids and their buckets, worked out with the sha256sum command line: the first 16 hex digits of the
    // SHA-256 of the id text, as a number, modulo 100.
    private const string Bucket0 = "00000000000000000000000000000045";
    private const string Bucket15 = "9e107d9d372bb6826bd81d3542a419d6";
    private const string Bucket19 = "0000000000000000000000000000009a";
    private const string Bucket20 = "0000000000000000000000000000015d";
    private const string Bucket37 = "5f2b9c0e7a1d4c3b8e6f0a9d2c7b1e4f";
    private const string Bucket99 = "00000000000000000000000000000004";

    private readonly AssetTestKit _kit = new();

    public void Dispose() => _kit.Dispose();

    private string Record => Path.Combine(_kit.CacheRoot, AssetTestKit.Package, "release.json");

    private void Publish(string version, long release, int share = 100, int seed = 1, ECDsa? key = null) =>
        new TestPackageBuilder(AssetTestKit.Package, version).Release(release).Rollout(share)
            .RandomBundle("a", "Assets/A.bytes", 2000, seed)
            .Build(_kit.PackageFolder, key ?? _kit.Key);

    private void Offer(string text) => File.WriteAllText(Path.Combine(_kit.PackageFolder, PackageLayout.VersionFileName(AssetTestKit.Package)), text);

    /// <summary>A fresh install with this id (its cache wiped), as a new player would be.</summary>
    private void NewInstall(string installId)
    {
        if (Directory.Exists(_kit.CacheRoot))
        {
            Directory.Delete(_kit.CacheRoot, recursive: true);
        }
        Directory.CreateDirectory(_kit.CacheRoot);
        File.WriteAllText(Path.Combine(_kit.CacheRoot, InstallId.FileName), installId + "\n");
    }

    /// <summary>One start: the version request, then the manifest update of the version it chose.</summary>
    private (string Version, AssetOperation Manifest, AssetPackage Package) Start(string baseUrl)
    {
        _kit.StartEngine();
        var package = AssetPackageManager.CreatePackage(AssetTestKit.Package);
        AssetTestKit.Succeeded(_kit.Run(package.InitializeAsync(_kit.HostMode(AssetTestKit.PackageUrl(baseUrl)))));
        var version = _kit.Run(package.RequestVersionAsync(appendTimeTicks: true, timeout: 10));
        AssetTestKit.Succeeded(version);
        return (version.PackageVersion, _kit.Run(package.UpdateManifestAsync(version.PackageVersion, 10)), package);
    }

    private string Takes(string baseUrl)
    {
        var start = Start(baseUrl);
        AssetTestKit.Succeeded(start.Manifest);
        Assert.Equal(start.Version, start.Package.ActiveVersion);
        return start.Version;
    }

    [Theory]
    [InlineData(Bucket0, 0, "new")]
    [InlineData(Bucket15, 15, "new")]
    [InlineData(Bucket19, 19, "new")]
    [InlineData(Bucket20, 20, "old")]
    [InlineData(Bucket37, 37, "old")]
    [InlineData(Bucket99, 99, "old")]
    public void ARollOutToTwentyPercentReachesTheInstallsOfBucketsBelowTwenty(string installId, int bucket, string expected)
    {
        Assert.Equal(bucket, InstallId.BucketOf(installId));
        var server = _kit.Serve();
        Publish("old", 1);
        Publish("new", 2, share: 20, seed: 2);
        // A share in the version file is the host's claim, not the publisher's: it does not count.
        Offer("current old\ncandidate new\nshare 100\n");

        NewInstall(installId);
        Assert.Equal(expected, Takes(server.BaseUrl));
        // The candidate's manifest is fetched once: an install that takes it keeps the copy it checked.
        Assert.Single(_kit.ServerLog, l => l.Contains("/main_new.manifest 200 "));
        // Reading the candidate's share does not raise the record: an install that stays can start again.
        Assert.Equal(expected, Takes(server.BaseUrl));
        Assert.Contains($"\"highestRelease\": {(expected == "new" ? 2 : 1)}", File.ReadAllText(Record));
    }

    [Fact]
    public void ARaisedShareReachesMoreInstallsAndAnInstallKeepsTheCandidateItTook()
    {
        var server = _kit.Serve();
        Publish("old", 1);
        Publish("new", 2, share: 20, seed: 2);
        Offer("current old\ncandidate new\n");
        NewInstall(Bucket37);
        Assert.Equal("old", Takes(server.BaseUrl));

        // The same content packed again with 50%: a new release of the same version.
        Publish("new", 3, share: 50, seed: 2);
        Offer("current old\ncandidate new\n");
        Assert.Equal("new", Takes(server.BaseUrl));
        // Its cached manifest lost, the install takes the candidate again: a release equal to its floor is no older.
        File.Delete(Path.Combine(_kit.CacheRoot, AssetTestKit.Package, "manifests", PackageLayout.ManifestFileName(AssetTestKit.Package, "new")));
        Assert.Equal("new", Takes(server.BaseUrl));

        // The share is lowered after all (or the id is lost): an install that holds the candidate keeps it, since
        // the current release is older than one it took.
        Publish("new", 4, share: 10, seed: 2);
        Offer("current old\ncandidate new\n");
        Assert.Equal("new", Takes(server.BaseUrl));
        File.WriteAllText(Path.Combine(_kit.CacheRoot, InstallId.FileName), Bucket99);
        Assert.Equal("new", Takes(server.BaseUrl));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("not an id")]
    [InlineData("0123456789ABCDEF0123456789ABCDEF")]
    [InlineData("0123456789abcdef0123456789abcdef0")]
    public void AMissingOrDamagedIdIsMadeAnewAndThenKept(string? stored)
    {
        var server = _kit.Serve();
        Publish("old", 1);
        Publish("new", 2, share: 50, seed: 2);
        Offer("current old\ncandidate new\n");
        string idFile = Path.Combine(_kit.CacheRoot, InstallId.FileName);
        if (stored != null)
        {
            Directory.CreateDirectory(_kit.CacheRoot);
            File.WriteAllText(idFile, stored);
        }
        string first = Takes(server.BaseUrl);
        string id = File.ReadAllText(idFile).Trim();
        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.Equal(InstallId.BucketOf(id) < 50 ? "new" : "old", first);
        Assert.Equal(first, Takes(server.BaseUrl));
        Assert.Equal(id, File.ReadAllText(idFile).Trim());
    }

    [Fact]
    public void AStoredIdIsKeptWithItsLineEndAndAnythingElseIsReplaced()
    {
        const string Id = "0123456789abcdef0123456789abcdef";
        var cases = new (string Stored, bool Kept)[]
        {
            (Id, true),
            (Id + "\n", true),
            (Id + "\r\n", true),
            // Longer than an id and its line end: not read at all, whatever it holds.
            (Id + "\n\n\n", false),
            (Id + " ", false),
        };
        Directory.CreateDirectory(_kit.CacheRoot);
        foreach (var (stored, kept) in cases)
        {
            File.WriteAllText(Path.Combine(_kit.CacheRoot, InstallId.FileName), stored);
            Assert.True(kept == (InstallId.Get(_kit.CacheRoot) == Id), stored.ReplaceLineEndings("|"));
        }

        // A cache root that does not exist yet: the id made for it is stored and the same next time.
        string fresh = Path.Combine(_kit.Root, "fresh", "cache");
        string made = InstallId.Get(fresh);
        Assert.Matches("^[0-9a-f]{32}$", made);
        Assert.Equal(made, InstallId.Get(fresh));
    }

    [Fact]
    public void AShareIsSignedAsOneByteAndAFullReleaseCarriesNone()
    {
        static PackageManifest With(IReadOnlyDictionary<string, byte[]> sections) => new("main", "1", [], []) { Sections = sections };

        Assert.Empty(RolloutShare.Sections(RolloutShare.Full));
        foreach (int share in new[] { 1, 20, 99, 100 })
        {
            Assert.Equal(share, RolloutShare.Of(With(RolloutShare.Sections(share))));
        }
        foreach (int share in new[] { 0, -1, 101, 300 })
        {
            Assert.Throws<ArgumentOutOfRangeException>(() => RolloutShare.Sections(share));
        }
        Assert.Throws<ArgumentNullException>(() => RolloutShare.Of(null!));
    }

    [Fact]
    public void ACurrentReleaseOlderThanTheInstallsIsRefusedWhateverTheVersionFileSays()
    {
        var server = _kit.Serve();
        Publish("a", 5);
        NewInstall(Bucket99);
        Assert.Equal("a", Takes(server.BaseUrl));

        // The host names a signed but older release as the current one beside a candidate this install is not in.
        Publish("old", 3, seed: 2);
        Publish("new", 6, share: 20, seed: 3);
        Offer("current old\ncandidate new\n");
        var start = Start(server.BaseUrl);
        Assert.Equal("old", start.Version);
        Assert.Equal($"127.0.0.1:{server.Port} offers release 3 of package 'main', older than the installed release 5; the update was refused.", start.Manifest.Error);

        // An install in the share takes the candidate.
        File.WriteAllText(Path.Combine(_kit.CacheRoot, InstallId.FileName), Bucket0);
        Assert.Equal("new", Takes(server.BaseUrl));
    }

    public static TheoryData<string> BrokenCandidates => ["missing", "other key", "below the floor", "malformed share", "another version"];

    [Theory]
    [MemberData(nameof(BrokenCandidates))]
    public void ACandidateThatCannotBeUsedLeavesEveryInstallOnTheCurrentRelease(string fault)
    {
        var server = _kit.Serve();
        Publish("old", 4);
        NewInstall(Bucket0);
        Assert.Equal("old", Takes(server.BaseUrl));
        string manifest = Path.Combine(_kit.PackageFolder, PackageLayout.ManifestFileName(AssetTestKit.Package, "new"));
        using var otherKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        switch (fault)
        {
            case "missing":
                break;
            case "other key":
                Publish("new", 5, share: 20, seed: 2, key: otherKey);
                break;
            case "below the floor":
                Publish("new", 3, share: 20, seed: 2);
                break;
            case "malformed share":
                new TestPackageBuilder(AssetTestKit.Package, "new").Release(5).Sections(new Dictionary<string, byte[]> { [RolloutShare.SectionName] = [20, 0] })
                    .RandomBundle("a", "Assets/A.bytes", 2000, 2).Build(_kit.PackageFolder, _kit.Key);
                break;
            case "another version":
                Publish("other", 5, share: 20, seed: 2);
                File.Copy(Path.Combine(_kit.PackageFolder, PackageLayout.ManifestFileName(AssetTestKit.Package, "other")), manifest);
                break;
        }
        Offer("current old\ncandidate new\n");
        Assert.Equal("old", Takes(server.BaseUrl));
        Assert.Contains("\"highestRelease\": 4", File.ReadAllText(Record));
        Assert.False(File.Exists(Path.Combine(_kit.CacheRoot, AssetTestKit.Package, "manifests", Path.GetFileName(manifest))));
    }

    [Fact]
    public void VersionFilesOfBothFormsAreReadAndAnythingElseIsRefused()
    {
        var cases = new (byte[] Data, PackageVersionFile? Expected)[]
        {
            ("12"u8.ToArray(), new("12")),
            (Encoding.UTF8.GetBytes("\uFEFF 12 \r\n"), new("12")),
            ("current a\ncandidate b\n"u8.ToArray(), new("a", "b")),
            ("\r\ncandidate  b\r\ncurrent\ta\r\n\r\n"u8.ToArray(), new("a", "b")),
            ("current a\ncandidate a\n"u8.ToArray(), new("a")),
            ("current a\nnote anything at all\ncandidate b"u8.ToArray(), new("a", "b")),
            // One line is always the one-version form, whatever it reads like.
            ("current a\n"u8.ToArray(), new("current a")),
            (""u8.ToArray(), null),
            ("candidate b\nnote x\n"u8.ToArray(), null),
            ("current a\ncurrent b\ncandidate c"u8.ToArray(), null),
            ("current ../x\ncandidate b"u8.ToArray(), null),
            ("current a\ncandidate\n"u8.ToArray(), null),
            ("a/b"u8.ToArray(), null),
            ([(byte)'1', 0xFF, (byte)'2'], null),
        };
        foreach (var (data, expected) in cases)
        {
            Assert.True(expected == PackageVersionFile.TryParse(data), Encoding.UTF8.GetString(data));
        }
        Assert.Equal("12"u8.ToArray(), new PackageVersionFile("12").ToBytes());
        Assert.Equal("current a\ncandidate b\n"u8.ToArray(), new PackageVersionFile("a", "b").ToBytes());
        // A name the reader would refuse is never written, as the current release or as the candidate.
        Assert.Throws<InvalidOperationException>(() => new PackageVersionFile("../x").ToBytes());
        Assert.Throws<InvalidOperationException>(() => new PackageVersionFile("a", "b\ncurrent c").ToBytes());
    }
}
