/*
 * Checks that a manifest is used only when it is signed with the configured key, was made for the
 * package and version asked for and names plain files, and that bundles must match it. The
 * end-to-end tests put files into the kit's package folder, serve them and read the operation's
 * status and error, and in some cases the cache folder. The others call Parse, the constructor or
 * IsSafeFileName directly. Tests that need a second session call StartEngine before they create
 * the package again.
 */
using System.Security.Cryptography;
using System.Text;

namespace Orvel.Assets.Tests;

/// <summary>
/// The tests go through the static AssetPackageManager, and test classes in one collection do not
/// run in parallel with each other.
/// </summary>
[Collection(AssetsCollection.Name)]
public sealed class ManifestSecurityTests : IDisposable
{
    private readonly AssetTestKit _kit = new();

    public void Dispose() => _kit.Dispose();

    private string ManifestPath => Path.Combine(_kit.PackageFolder, PackageLayout.ManifestFileName(AssetTestKit.Package, "1"));

    /// <summary>
    /// Initialization must succeed, so a failure seen by the caller comes from the manifest update
    /// itself. Version 1 is asked for directly, without a version request, and the finished
    /// operation is returned unchecked.
    /// </summary>
    private AssetOperation UpdateManifest(string baseUrl)
    {
        var package = AssetPackageManager.CreatePackage(AssetTestKit.Package);
        AssetTestKit.Succeeded(_kit.Run(package.InitializeAsync(_kit.HostMode(AssetTestKit.PackageUrl(baseUrl)))));
        return _kit.Run(package.UpdateManifestAsync("1", 10));
    }

    [Fact]
    public void ATamperedManifestOrOneSignedByAnotherKeyIsRejected()
    {
        new TestPackageBuilder(AssetTestKit.Package, "1").RandomBundle("a", "Assets/A.bytes", 1000, 1).Build(_kit.PackageFolder, _kit.Key);
        byte[] bytes = File.ReadAllBytes(ManifestPath);
        bytes[20] ^= 0x01;
        File.WriteAllBytes(ManifestPath, bytes);
        var server = _kit.Serve();
        var op = UpdateManifest(server.BaseUrl);
        Assert.Equal(OperationStatus.Failed, op.Status);
        Assert.Equal("The package manifest signature is not valid.", op.Error);

        // The second manifest is intact and properly signed, but by a key the player was not
        // configured with, so it must fail with the same error as the damaged one.
        using var other = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        new TestPackageBuilder(AssetTestKit.Package, "1").RandomBundle("a", "Assets/A.bytes", 1000, 1).Build(_kit.PackageFolder, other);
        _kit.StartEngine();
        op = UpdateManifest(server.BaseUrl);
        Assert.Equal("The package manifest signature is not valid.", op.Error);
        // Covers both attempts, since they share the cache root. GetFiles throws for a missing
        // folder, so the folder must exist and be empty.
        Assert.Empty(Directory.GetFiles(Path.Combine(_kit.CacheRoot, AssetTestKit.Package, "manifests")));
    }

    [Fact]
    public void WithoutAConfiguredPublicKeyNoManifestIsUsed()
    {
        new TestPackageBuilder(AssetTestKit.Package, "1").RandomBundle("a", "Assets/A.bytes", 1000, 1).Build(_kit.PackageFolder, _kit.Key);
        var server = _kit.Serve();
        // Replaces the kit's settings before the package is created. Initialization still has to
        // succeed without a key; the refusal comes at the manifest update.
        AssetPackageManager.Configure(new AssetSettings());
        var op = UpdateManifest(server.BaseUrl);
        Assert.Equal("No manifest public key is configured; package manifests cannot be verified.", op.Error);
    }

    [Theory]
    [InlineData("a flipped byte", "it does not match the signed manifest")]
    [InlineData("only the CRC-32 differs", "it does not match the signed manifest")]
    [InlineData("only the SHA-256 differs", "it does not match the signed manifest")]
    [InlineData("a shorter copy", "the answer was cut short")]
    [InlineData("a longer copy", "it is larger than the signed manifest says")]
    public void ATamperedBundleIsNeverCachedOrLoaded(string tampering, string reason)
    {
        var manifest = new TestPackageBuilder(AssetTestKit.Package, "1").RandomBundle("a", "Assets/A.bytes", 50_000, 1).Build(_kit.PackageFolder, _kit.Key);
        string file = Path.Combine(_kit.PackageFolder, manifest.Bundles[0].FileName);
        byte[] data = File.ReadAllBytes(file);
        switch (tampering)
        {
            case "a flipped byte":
                data[^10] ^= 0x40;
                File.WriteAllBytes(file, data);
                break;
            case "a shorter copy":
                File.WriteAllBytes(file, data[..30_000]);
                break;
            case "a longer copy":
                File.WriteAllBytes(file, [.. data, .. new byte[10_000]]);
                break;
            default:
                // The file stays as built; the signed manifest expects one checksum that the file does not have.
                var entry = manifest.Bundles[0];
                // A with-expression copies only the array reference, so the hash is cloned first
                // to leave manifest.Bundles[0] untouched.
                byte[] hash = (byte[])entry.FileHash.Clone();
                hash[0] ^= 1;
                entry = tampering == "only the CRC-32 differs" ? entry with { FileCrc = entry.FileCrc ^ 1 } : entry with { FileHash = hash };
                // Signed again with the right key, so the manifest is accepted and the mismatch
                // shows only when the bundle is downloaded.
                byte[] signed = ManifestSigner.Sign(new PackageManifest(AssetTestKit.Package, "1", [entry], manifest.Assets).ToBytes(), _kit.Key);
                File.WriteAllBytes(ManifestPath, signed);
                break;
        }
        // The first answer is a 503: the message gives the reason of the last attempt.
        var server = _kit.Serve(new Orvel.Tools.Serve.FaultOptions { ErrorShare = 1, MaxFaultsPerPath = 1, PathFilter = ".bundle" });
        var package = _kit.OpenHost(AssetTestKit.PackageUrl(server.BaseUrl));
        var downloader = package.CreateDownloader(10, 1);
        downloader.BeginDownload();
        _kit.Run(downloader);
        Assert.Equal(OperationStatus.Failed, downloader.Status);
        // Two attempts: the 503, which MaxFaultsPerPath limits to one per path, then the bundle
        // under test.
        Assert.Equal($"Could not download {manifest.Bundles[0].FileName} from 127.0.0.1:{server.Port} after 2 attempts: {reason}.", downloader.Error);
        Assert.Empty(Directory.GetFiles(_kit.CacheBundles, "*.bundle"));
        Assert.Equal(OperationStatus.Failed, package.LoadAsset("Assets/A.bytes").Status);
    }

    public static TheoryData<string, string> StoredManifestsNotAskedFor => new()
    {
        { "another version", "The manifest belongs to another package or version." },
        { "another package", "The manifest belongs to another package or version." },
        { "no envelope", "The package manifest is not signed." },
        { "shorter than an envelope", "The package manifest is not signed." },
        { "body length past the end", "The package manifest signature envelope is malformed." },
        { "negative body length", "The package manifest signature envelope is malformed." },
        { "signature length off by one", "The package manifest signature envelope is malformed." },
        { "an empty body, signed", "The package manifest has an unknown format." },
    };

    [Theory]
    [MemberData(nameof(StoredManifestsNotAskedFor))]
    public void AStoredManifestThatIsNotExactlyTheOneAskedForIsRejected(string stored, string error)
    {
        // Two cases change the package or version inside the manifest while the file keeps the
        // name asked for. Their signature is valid and they reach the default arm below unchanged,
        // so the refusal rests on the names inside.
        byte[] body = new PackageManifest(stored == "another package" ? "dlc" : AssetTestKit.Package, stored == "another version" ? "2" : "1", [], []).ToBytes();
        byte[] envelope = ManifestSigner.Sign(body, _kit.Key);
        // The int at offset 4 is the body length. A claim of envelope.Length - 9 is just one less
        // than all the bytes after that field, which leaves no room for a signature. The 0 added
        // in the other length case makes the envelope one byte too long.
        byte[] bytes = stored switch
        {
            "no envelope" => body,
            "shorter than an envelope" => envelope[..9],
            "body length past the end" => WithBodyLength(envelope, envelope.Length - 9),
            "negative body length" => WithBodyLength(envelope, -1),
            "signature length off by one" => [.. envelope, 0],
            "an empty body, signed" => ManifestSigner.Sign([], _kit.Key),
            _ => envelope,
        };
        Directory.CreateDirectory(_kit.PackageFolder);
        File.WriteAllBytes(ManifestPath, bytes);
        var server = _kit.Serve();

        var op = UpdateManifest(server.BaseUrl);

        Assert.Equal(OperationStatus.Failed, op.Status);
        Assert.Equal(error, op.Error);
        Assert.Empty(Directory.GetFiles(Path.Combine(_kit.CacheRoot, AssetTestKit.Package, "manifests")));

        static byte[] WithBodyLength(byte[] envelope, int length)
        {
            byte[] copy = (byte[])envelope.Clone();
            BitConverter.TryWriteBytes(copy.AsSpan(4), length);
            return copy;
        }
    }

    /// <summary>
    /// The message quotes the file name, not the bundle name. For the pair A.bundle and a.bundle it
    /// is the second entry that is reported, as file names must differ by more than case.
    /// </summary>
    private const string EntryInvalid = "The manifest entry for 'a.bundle' is invalid.";
    private const string Malformed = "The package manifest is malformed.";

    /// <summary>
    /// Each row holds a function, so the exception is thrown inside the assert and not while the
    /// data is built. The 31-byte hash goes through the constructor, since Body always writes 32
    /// bytes. The default body has one bundle, so asset index 0 is valid and 1 is already past the
    /// end. The slices around offset 6 replace the one-byte length of the package name, which
    /// follows 4 bytes of magic and 2 of format.
    /// </summary>
    public static TheoryData<string, Func<PackageManifest>, string> ManifestsThePlayerCannotServe => new()
    {
        { "unsafe version", () => PackageManifest.Parse(Body(version: "../1")), "The manifest's package name or version is not a safe file name part." },
        { "one file twice, in another case", () => PackageManifest.Parse(Body(bundles: [("a", "A.bundle", 10), ("b", "a.bundle", 10)])), EntryInvalid },
        { "negative size", () => PackageManifest.Parse(Body(bundles: [("a", "a.bundle", -1)])), EntryInvalid },
        { "short hash", () => new PackageManifest("main", "1", [new ManifestBundle("a", "a.bundle", 10, 0, new byte[31], 0)], []), EntryInvalid },
        { "bundle index past the end", () => PackageManifest.Parse(Body(assets: [("Assets/A.bytes", 1)])), "The manifest's asset entry 'Assets/A.bytes' is invalid." },
        { "negative bundle index", () => PackageManifest.Parse(Body(assets: [("Assets/A.bytes", -1)])), "The manifest's asset entry 'Assets/A.bytes' is invalid." },
        { "empty location", () => PackageManifest.Parse(Body(assets: [("", 0)])), "The manifest's asset entry '' is invalid." },
        { "one location twice", () => PackageManifest.Parse(Body(assets: [("Assets/A.bytes", 0), ("Assets/A.bytes", 0)])), "The manifest's asset entry 'Assets/A.bytes' is invalid." },
        { "unknown format version", () => PackageManifest.Parse(Body(format: 3)), "The package manifest has an unknown format." },
        { "bundle count beyond the body", () => PackageManifest.Parse(Body(bundleCount: int.MaxValue)), Malformed },
        { "asset count beyond the body", () => PackageManifest.Parse(Body(assetCount: int.MaxValue)), Malformed },
        { "trailing bytes", () => PackageManifest.Parse([.. Body(), 0]), "The package manifest has trailing bytes." },
        { "truncated", () => PackageManifest.Parse(Body()[..^1]), Malformed },
        { "text that is not UTF-8", () => PackageManifest.Parse(NotUtf8(Body())), Malformed },
        { "another magic", () => PackageManifest.Parse([(byte)'X', .. Body()[1..]]), "The package manifest has an unknown format." },
        // The package name's 7-bit length: 0xFF 0xFF 0xFF 0xFF 0x0F is -1.
        { "a text claiming a negative length", () => PackageManifest.Parse([.. Body()[..6], 0xFF, 0xFF, 0xFF, 0xFF, 0x0F, .. Body()[7..]]), Malformed },
    };

    [Theory]
    [MemberData(nameof(ManifestsThePlayerCannotServe))]
    public void AManifestThePlayerCannotServeIsRefusedWithATypedError(string name, Func<PackageManifest> read, string error)
    {
        var refused = Assert.Throws<AssetPackageException>(read);
        Assert.True(error == refused.Message, $"{name}: {refused.Message}");
    }

    /// <summary>
    /// Null means that the host has no version file, which gives a 404; the other rows are files
    /// whose content is empty, blank or holds a slash.
    /// </summary>
    public static TheoryData<string?> BadVersionFiles => new() { "", " \n", "../1", "1/2", null };

    [Theory]
    [MemberData(nameof(BadVersionFiles))]
    public void AVersionFileThatNamesNoVersionIsRefused(string? content)
    {
        Directory.CreateDirectory(_kit.PackageFolder);
        if (content != null)
        {
            File.WriteAllText(Path.Combine(_kit.PackageFolder, PackageLayout.VersionFileName(AssetTestKit.Package)), content);
        }
        var server = _kit.Serve();
        var package = AssetPackageManager.CreatePackage(AssetTestKit.Package);
        AssetTestKit.Succeeded(_kit.Run(package.InitializeAsync(_kit.HostMode(AssetTestKit.PackageUrl(server.BaseUrl)))));

        var version = _kit.Run(package.RequestVersionAsync(appendTimeTicks: false, timeout: 10));

        Assert.Equal(OperationStatus.Failed, version.Status);
        if (content == null)
        {
            Assert.Matches(@"^Could not get main\.version from 127\.0\.0\.1:\d+: HTTP 404\.$", version.Error);
            return;
        }
        Assert.Matches(@"^main\.version from 127\.0\.0\.1:\d+ does not hold a valid package version\.$", version.Error);
        // Nor can a caller pass such a version on to the manifest update.
        var manifest = _kit.Run(package.UpdateManifestAsync(content.Trim(), 10));
        Assert.Equal("The package version is not valid.", manifest.Error);
    }

    [Fact]
    public void ADamagedCachedManifestIsFetchedAgain()
    {
        new TestPackageBuilder(AssetTestKit.Package, "1").RandomBundle("a", "Assets/A.bytes", 1000, 1).Build(_kit.PackageFolder, _kit.Key);
        var server = _kit.Serve();
        _kit.OpenHost(AssetTestKit.PackageUrl(server.BaseUrl));
        string cached = Path.Combine(_kit.CacheRoot, AssetTestKit.Package, "manifests", PackageLayout.ManifestFileName(AssetTestKit.Package, "1"));
        byte[] damaged = File.ReadAllBytes(cached);
        damaged[20] ^= 0x01;
        File.WriteAllBytes(cached, damaged);

        _kit.StartEngine();
        var package = _kit.OpenHost(AssetTestKit.PackageUrl(server.BaseUrl));

        Assert.Equal("1", package.ActiveVersion);
        // One answer for each session. A count of one would mean that the second session had not
        // gone back to the host for the damaged manifest.
        Assert.Equal(2, _kit.ServerLog.Count(l => l.Contains(".manifest 200 ")));
        Assert.Equal(File.ReadAllBytes(ManifestPath), File.ReadAllBytes(cached));
    }

    /// <summary>
    /// The limit is inclusive: 200 characters pass, 201 do not. A space at either end is refused,
    /// and null gives false, not an exception.
    /// </summary>
    public static TheoryData<string?, bool> FileNames => new()
    {
        { "1.0.3", true },
        { new string('v', 200), true },
        { new string('v', 201), false },
        { ".", false },
        { "sub\\a.bundle", false },
        { " a.bundle", false },
        { "a.bundle ", false },
        { null, false },
    };

    [Theory]
    [MemberData(nameof(FileNames))]
    public void OnlyAPlainFileNameOfAtMost200CharactersIsSafe(string? name, bool safe) => Assert.Equal(safe, PackageLayout.IsSafeFileName(name));

    /// <summary>
    /// Drive prefixes and backslashes are expected to fail whatever the platform. The name a..b
    /// fails too, although it would stay inside the folder.
    /// </summary>
    public static TheoryData<string> UnsafeNames => new() { "../evil.bundle", "sub/evil.bundle", "/etc/evil.bundle", "..\\evil.bundle", "..", "C:evil.bundle", "a..b" };

    [Theory]
    [MemberData(nameof(UnsafeNames))]
    public void AManifestNamingAFileOutsideTheCacheFolderIsRejected(string fileName)
    {
        Directory.CreateDirectory(_kit.PackageFolder);
        // The signature is valid, so the refusal has to come from the file name.
        File.WriteAllBytes(ManifestPath, ManifestSigner.Sign(RawManifestBody(fileName), _kit.Key));
        var server = _kit.Serve();
        var op = UpdateManifest(server.BaseUrl);
        Assert.Equal(OperationStatus.Failed, op.Status);
        Assert.Equal($"The manifest names a file outside the cache folder: '{fileName}'.", op.Error);
    }

    /// <summary>A manifest body written by hand, with any field the manifest type itself would refuse.</summary>
    private static byte[] Body(
        string version = "1",
        ushort format = 1,
        (string Bundle, string File, long Size)[]? bundles = null,
        (string Location, int Index)[]? assets = null,
        int? bundleCount = null,
        int? assetCount = null)
    {
        // The defaults form a valid body, so a caller can change one field and tie the error to
        // it.
        bundles ??= [("a", "a.bundle", 10)];
        assets ??= [("Assets/A.bytes", 0)];
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, Encoding.UTF8))
        {
            w.Write("OVMF"u8);
            w.Write(format);
            w.Write(AssetTestKit.Package);
            w.Write(version);
            // A given count replaces only the number written; the entries that follow stay as they
            // are, so int.MaxValue claims far more than the body holds.
            w.Write(bundleCount ?? bundles.Length);
            foreach (var (bundle, file, size) in bundles)
            {
                w.Write(bundle);
                w.Write(file);
                w.Write(size);
                // BinaryWriter picks the width from the argument type: 0u takes 4 bytes, and size,
                // a long, takes 8. The hash has a fixed length of 32 bytes and therefore no
                // prefix.
                w.Write(0u);
                w.Write(new byte[32]);
                w.Write(0u);
            }
            w.Write(assetCount ?? assets.Length);
            foreach (var (location, index) in assets)
            {
                w.Write(location);
                w.Write(index);
            }
        }
        return ms.ToArray();
    }

    /// <summary>The body with the package name's first byte made invalid UTF-8.</summary>
    private static byte[] NotUtf8(byte[] body)
    {
        // Offset 7 is 4 bytes of magic, 2 of format and 1 of text length. The byte 0xFF occurs in
        // no valid UTF-8 text. The array is changed in place, so callers pass a new one from Body.
        body[7] = 0xFF;
        return body;
    }

    /// <summary>A correctly signed body written by hand, since the manifest type refuses such names itself.</summary>
    private static byte[] RawManifestBody(string fileName)
    {
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, Encoding.UTF8))
        {
            w.Write("OVMF"u8);
            // The cast matters: a plain 1 would be written as a 4-byte int and shift the fields
            // after it.
            w.Write((ushort)1);
            w.Write(AssetTestKit.Package);
            w.Write("1");
            w.Write(1);
            w.Write("evil");
            w.Write(fileName);
            w.Write(10L);
            w.Write(0u);
            w.Write(new byte[32]);
            w.Write(0u);
            // One asset, whose index 0 points at the single bundle above, so the file name stays
            // the only fault.
            w.Write(1);
            w.Write("Assets/Evil.bytes");
            w.Write(0);
        }
        return ms.ToArray();
    }
}
