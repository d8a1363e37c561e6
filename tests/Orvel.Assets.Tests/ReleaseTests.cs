using System.Security.Cryptography;
using Orvel.Engine.Diagnostics;

namespace Orvel.Assets.Tests;

/// <summary>Rollback protection: the release number inside the signed manifest against the install's record.</summary>
[Collection(AssetsCollection.Name)]
public sealed class ReleaseTests : IDisposable
{
    private readonly AssetTestKit _kit = new();

    public void Dispose() => _kit.Dispose();

    private string Record => Path.Combine(_kit.CacheRoot, AssetTestKit.Package, "release.json");

    /// <summary>Publishes a signed version with its release; the version file then points at it.</summary>
    private void Publish(string version, long release, string? folder = null, int seed = 1) =>
        new TestPackageBuilder(AssetTestKit.Package, version).Release(release)
            .RandomBundle("a", "Assets/A.bytes", 2000, seed)
            .Build(folder ?? _kit.PackageFolder, _kit.Key);

    private (RequestVersionOperation Version, AssetOperation Manifest, AssetPackage Package) Update(string baseUrl, bool withBuiltin = false)
    {
        _kit.StartEngine();
        var package = AssetPackageManager.CreatePackage(AssetTestKit.Package);
        AssetTestKit.Succeeded(_kit.Run(package.InitializeAsync(_kit.HostMode(AssetTestKit.PackageUrl(baseUrl), withBuiltin: withBuiltin))));
        var version = _kit.Run(package.RequestVersionAsync(appendTimeTicks: true, timeout: 10));
        AssetTestKit.Succeeded(version);
        return (version, _kit.Run(package.UpdateManifestAsync(version.PackageVersion, 10)), package);
    }

    [Fact]
    public void AnOlderSignedReleaseIsRefusedAndANewerOneAccepted()
    {
        var server = _kit.Serve();
        Publish("a", 2);
        var first = Update(server.BaseUrl);
        AssetTestKit.Succeeded(first.Manifest);
        Assert.Equal(2, first.Package.ActiveManifest!.Release);

        // The host points the version file at an older package, correctly signed with the same key.
        Publish("b", 1, seed: 2);
        var rollback = Update(server.BaseUrl);
        Assert.Equal(OperationStatus.Failed, rollback.Manifest.Status);
        Assert.Equal($"127.0.0.1:{server.Port} offers release 1 of package 'main', older than the installed release 2; the update was refused.", rollback.Manifest.Error);
        Assert.Null(rollback.Package.ActiveManifest);
        Assert.False(File.Exists(Path.Combine(_kit.CacheRoot, AssetTestKit.Package, "manifests", PackageLayout.ManifestFileName(AssetTestKit.Package, "b"))));

        Publish("c", 3, seed: 3);
        var newer = Update(server.BaseUrl);
        AssetTestKit.Succeeded(newer.Manifest);
        Assert.Equal(3, newer.Package.ActiveManifest!.Release);
        Assert.Contains("\"highestRelease\": 3", File.ReadAllText(Record));

        // Rolling back means packing the old content again: version "a" republished as release 4 replaces the
        // cached release 2 of that version, which is now below the record.
        Publish("a", 4);
        var republished = Update(server.BaseUrl);
        AssetTestKit.Succeeded(republished.Manifest);
        Assert.Equal(4, republished.Package.ActiveManifest!.Release);
    }

    [Fact]
    public void ThePackagedCopyIsAlwaysAcceptableAndIsTheFloorOfAFreshInstall()
    {
        var server = _kit.Serve();
        string packaged = Path.Combine(_kit.BuiltinRoot, AssetTestKit.Package);
        Publish("p", 5, packaged);

        // A fresh install: nothing older than the packaged copy is taken from the host.
        Publish("q", 4, seed: 2);
        var below = Update(server.BaseUrl, withBuiltin: true);
        Assert.Equal($"127.0.0.1:{server.Port} offers release 4 of package 'main', older than release 5 of the packaged copy; the update was refused.", below.Manifest.Error);

        Publish("r", 9, seed: 3);
        AssetTestKit.Succeeded(Update(server.BaseUrl, withBuiltin: true).Manifest);

        // After release 9, a host naming the packaged copy's version gets the packaged copy, release 5.
        File.WriteAllText(Path.Combine(_kit.PackageFolder, PackageLayout.VersionFileName(AssetTestKit.Package)), "p");
        var floor = Update(server.BaseUrl, withBuiltin: true);
        AssetTestKit.Succeeded(floor.Manifest);
        Assert.Equal(5, floor.Package.ActiveManifest!.Release);
        Assert.Contains("\"highestRelease\": 9", File.ReadAllText(Record));
    }

    [Fact]
    public void ThePackagedCopyReadAtInitialisationIsLoggedAndCheckedWhereTheManifestUpdateUsesIt()
    {
        var server = _kit.Serve();
        string packaged = Path.Combine(_kit.BuiltinRoot, AssetTestKit.Package);
        Publish("p", 5, packaged);
        Publish("a", 1, seed: 2);
        const string Unreadable = "[Assets] The packaged copy's release cannot be read";

        // The copy is read while the package initialises; a copy that cannot be read is logged by the manifest update.
        File.WriteAllBytes(Path.Combine(packaged, PackageLayout.VersionFileName(AssetTestKit.Package)), [0xC3, 0x28]);
        using (var log = EngineLog.Capture())
        {
            _kit.StartEngine();
            var package = AssetPackageManager.CreatePackage(AssetTestKit.Package);
            AssetTestKit.Succeeded(_kit.Run(package.InitializeAsync(_kit.HostMode(AssetTestKit.PackageUrl(server.BaseUrl), withBuiltin: true))));
            var version = _kit.Run(package.RequestVersionAsync(appendTimeTicks: false, timeout: 10));
            AssetTestKit.Succeeded(version);
            Assert.DoesNotContain(log.Entries, e => e.Message.StartsWith(Unreadable, StringComparison.Ordinal));
            AssetTestKit.Succeeded(_kit.Run(package.UpdateManifestAsync(version.PackageVersion, 10)));
            Assert.Single(log.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith(Unreadable, StringComparison.Ordinal));
        }

        // Read under one key, then the key changes: the copy is checked again under the new one, which it fails, so
        // its release 5 is no floor for the host's release 1 signed with the new key.
        File.WriteAllText(Path.Combine(packaged, PackageLayout.VersionFileName(AssetTestKit.Package)), "p");
        _kit.StartEngine();
        var again = AssetPackageManager.CreatePackage(AssetTestKit.Package);
        AssetTestKit.Succeeded(_kit.Run(again.InitializeAsync(_kit.HostMode(AssetTestKit.PackageUrl(server.BaseUrl), withBuiltin: true))));
        using var newKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        AssetPackageManager.Configure(AssetPackageManager.Settings with { ManifestPublicKey = newKey.ExportSubjectPublicKeyInfoPem() });
        new TestPackageBuilder(AssetTestKit.Package, "n").Release(1).RandomBundle("a", "Assets/A.bytes", 2000, 4).Build(_kit.PackageFolder, newKey);
        var renewed = _kit.Run(again.RequestVersionAsync(appendTimeTicks: false, timeout: 10));
        AssetTestKit.Succeeded(renewed);
        var manifest = _kit.Run(again.UpdateManifestAsync(renewed.PackageVersion, 10));
        AssetTestKit.Succeeded(manifest);
        Assert.Equal(1, again.ActiveManifest!.Release);
    }

    [Fact]
    public void ARecordIsKeptPerSigningKeyAndAnUnreadableOneCountsAsNone()
    {
        var server = _kit.Serve();
        Publish("a", 7);
        AssetTestKit.Succeeded(Update(server.BaseUrl).Manifest);

        // The app is rebuilt with a new signing key: its first release starts again at 1.
        using var newKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        AssetPackageManager.Configure(AssetPackageManager.Settings with { ManifestPublicKey = newKey.ExportSubjectPublicKeyInfoPem() });
        new TestPackageBuilder(AssetTestKit.Package, "n").Release(1).RandomBundle("a", "Assets/A.bytes", 2000, 4).Build(_kit.PackageFolder, newKey);
        AssetTestKit.Succeeded(Update(server.BaseUrl).Manifest);
        Assert.Contains("\"highestRelease\": 1", File.ReadAllText(Record));

        File.WriteAllText(Record, "{ not json");
        AssetTestKit.Succeeded(Update(server.BaseUrl).Manifest);
        Assert.Contains("\"highestRelease\": 1", File.ReadAllText(Record));
    }
}
