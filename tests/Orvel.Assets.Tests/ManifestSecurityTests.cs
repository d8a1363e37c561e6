using System.Security.Cryptography;
using System.Text;

namespace Orvel.Assets.Tests;

[Collection(AssetsCollection.Name)]
public sealed class ManifestSecurityTests : IDisposable
{
    private readonly AssetTestKit _kit = new();

    public void Dispose() => _kit.Dispose();

    private string ManifestPath => Path.Combine(_kit.PackageFolder, PackageLayout.ManifestFileName(AssetTestKit.Package, "1"));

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

        using var other = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        new TestPackageBuilder(AssetTestKit.Package, "1").RandomBundle("a", "Assets/A.bytes", 1000, 1).Build(_kit.PackageFolder, other);
        _kit.StartEngine();
        op = UpdateManifest(server.BaseUrl);
        Assert.Equal("The package manifest signature is not valid.", op.Error);
        Assert.Empty(Directory.GetFiles(Path.Combine(_kit.CacheRoot, AssetTestKit.Package, "manifests")));
    }

    [Fact]
    public void WithoutAConfiguredPublicKeyNoManifestIsUsed()
    {
        new TestPackageBuilder(AssetTestKit.Package, "1").RandomBundle("a", "Assets/A.bytes", 1000, 1).Build(_kit.PackageFolder, _kit.Key);
        var server = _kit.Serve();
        AssetPackageManager.Configure(new AssetSettings());
        var op = UpdateManifest(server.BaseUrl);
        Assert.Equal("No manifest public key is configured; package manifests cannot be verified.", op.Error);
    }

    [Fact]
    public void ATamperedBundleIsNeverCachedOrLoaded()
    {
        var manifest = new TestPackageBuilder(AssetTestKit.Package, "1").RandomBundle("a", "Assets/A.bytes", 50_000, 1).Build(_kit.PackageFolder, _kit.Key);
        string file = Path.Combine(_kit.PackageFolder, manifest.Bundles[0].FileName);
        byte[] data = File.ReadAllBytes(file);
        data[^10] ^= 0x40;
        File.WriteAllBytes(file, data);
        var server = _kit.Serve();
        var package = _kit.OpenHost(AssetTestKit.PackageUrl(server.BaseUrl));
        var downloader = package.CreateDownloader(10, 1);
        downloader.BeginDownload();
        _kit.Run(downloader);
        Assert.Equal(OperationStatus.Failed, downloader.Status);
        Assert.Equal($"Could not download {manifest.Bundles[0].FileName} from 127.0.0.1:{server.Port} after 2 attempts: it does not match the signed manifest.", downloader.Error);
        Assert.Empty(Directory.GetFiles(_kit.CacheBundles));
        Assert.Equal(OperationStatus.Failed, package.LoadAsset("Assets/A.bytes").Status);
    }

    public static TheoryData<string> UnsafeNames => new() { "../evil.bundle", "sub/evil.bundle", "/etc/evil.bundle", "..\\evil.bundle", "..", "C:evil.bundle", "a..b" };

    [Theory]
    [MemberData(nameof(UnsafeNames))]
    public void AManifestNamingAFileOutsideTheCacheFolderIsRejected(string fileName)
    {
        Directory.CreateDirectory(_kit.PackageFolder);
        File.WriteAllBytes(ManifestPath, ManifestSigner.Sign(RawManifestBody(fileName), _kit.Key));
        var server = _kit.Serve();
        var op = UpdateManifest(server.BaseUrl);
        Assert.Equal(OperationStatus.Failed, op.Status);
        Assert.Equal($"The manifest names a file outside the cache folder: '{fileName}'.", op.Error);
    }

    /// <summary>A correctly signed body written by hand, since the manifest type refuses such names itself.</summary>
    private static byte[] RawManifestBody(string fileName)
    {
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, Encoding.UTF8))
        {
            w.Write("OVMF"u8);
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
            w.Write(1);
            w.Write("Assets/Evil.bytes");
            w.Write(0);
        }
        return ms.ToArray();
    }
}
