using System.IO.Hashing;
using System.Security.Cryptography;
using Orvel.Engine.Bundles;

namespace Orvel.Assets.Tests;

/// <summary>
/// The cache across releases: what the housekeeping after a complete download keeps, removes and records as the
/// active and the previous release, and the patch a changed bundle travels as from a file the cache kept.
/// </summary>
[Collection(AssetsCollection.Name)]
public sealed class ReleaseCacheTests : IDisposable
{
    private const string Location = "Assets/A.bytes";

    private readonly AssetTestKit _kit = new();

    public void Dispose() => _kit.Dispose();

    private string Manifests => Path.Combine(_kit.CacheRoot, AssetTestKit.Package, "manifests");

    private string Patches => Path.Combine(_kit.CacheRoot, AssetTestKit.Package, "patches");

    private string Record => Path.Combine(_kit.CacheRoot, AssetTestKit.Package, "release.json");

    private static byte[] Content(int seed, int size = 3000)
    {
        byte[] data = new byte[size];
        new Random(seed).NextBytes(data);
        return data;
    }

    /// <summary>Publishes a release whose one bundle holds the bytes (same bytes, same bundle file); the version file then points at it.</summary>
    private PackageManifest Publish(string version, long release, byte[] content, string? folder = null, IReadOnlyDictionary<string, byte[]>? sections = null)
    {
        var builder = new TestPackageBuilder(AssetTestKit.Package, version).Release(release)
            .Bundle("a", w => w.Add(Location, BundleAssetKind.Bytes, content));
        if (sections != null)
        {
            builder.Sections(sections);
        }
        return builder.Build(folder ?? _kit.PackageFolder, _kit.Key);
    }

    /// <summary>A start up to a complete download (housekeeping included), as the launcher runs it.</summary>
    private AssetPackage Update(string baseUrl, bool withBuiltin = false)
    {
        _kit.StartEngine();
        var package = _kit.OpenHost(AssetTestKit.PackageUrl(baseUrl), withBuiltin: withBuiltin);
        Download(package);
        return package;
    }

    private void Download(AssetPackage package)
    {
        var downloader = package.CreateDownloader(10, 0);
        downloader.BeginDownload();
        AssetTestKit.Succeeded(_kit.Run(downloader));
    }

    /// <summary>Read off the test thread, which is the engine's main thread.</summary>
    private CachedReleases Kept() => Task.Run(() => CachedReleases.ReadAsync(_kit.CacheRoot, AssetTestKit.Package)).GetAwaiter().GetResult();

    private static InstalledRelease Installed(PackageManifest m) => new(m.PackageVersion, m.Release);

    private static string ManifestFile(string version) => PackageLayout.ManifestFileName(AssetTestKit.Package, version);

    private static string[] Names(string folder) => Directory.Exists(folder) ? Directory.EnumerateFiles(folder).Select(f => Path.GetFileName(f)).Order(StringComparer.Ordinal).ToArray() : [];

    private static void Wait(Task task) => Task.Run(() => task).GetAwaiter().GetResult();

    [Fact]
    public void EachUpdateKeepsTheActiveReleaseAndTheOneBeforeItAndRemovesEverythingElse()
    {
        var server = _kit.Serve();
        var a = Publish("a", 1, Content(1));
        var first = Update(server.BaseUrl);
        Assert.Equal(new CachedReleases(Installed(a), null), Kept());

        // A start that finds everything in place tidies again: the same release, still with none before it.
        Wait(first.RecordStartedAsync(new InstalledRelease("gone", 1))); // a last good release the cache holds nothing of
        Update(server.BaseUrl);
        Assert.Equal(new CachedReleases(Installed(a), null), Kept());

        var b = Publish("b", 2, Content(2));
        Update(server.BaseUrl);
        Assert.Equal(new CachedReleases(Installed(b), Installed(a)), Kept());
        Assert.Equal(new[] { a.Bundles[0].FileName, b.Bundles[0].FileName }.Order(StringComparer.Ordinal), Names(_kit.CacheBundles));

        // Left-overs: a bundle of a release gone now, a partial download, a stray manifest and a patch.
        File.WriteAllBytes(Path.Combine(_kit.CacheBundles, "a_0123456789abcdef.bundle"), new byte[10]);
        File.WriteAllBytes(Path.Combine(_kit.CacheBundles, "a_fedcba9876543210.bundle.part"), new byte[10]);
        File.WriteAllBytes(Path.Combine(Manifests, ManifestFile("stray")), new byte[10]);
        Directory.CreateDirectory(Patches);
        File.WriteAllBytes(Path.Combine(Patches, "a_0123456789abcdef.delta"), new byte[10]);
        var c = Publish("c", 3, Content(3));
        Update(server.BaseUrl);

        Assert.Equal(new CachedReleases(Installed(c), Installed(b)), Kept());
        Assert.Equal(new[] { b.Bundles[0].FileName, c.Bundles[0].FileName }.Order(StringComparer.Ordinal), Names(_kit.CacheBundles));
        Assert.Equal(new[] { ManifestFile("b"), ManifestFile("c") }.Order(StringComparer.Ordinal), Names(Manifests));
        Assert.Empty(Names(Patches));
    }

    [Fact]
    public void WithoutARecordOfTheActiveReleaseThePreviousIsTheNewestCompleteOneBelow()
    {
        var server = _kit.Serve();
        var a = Publish("a", 1, Content(1));
        Update(server.BaseUrl);
        var b = Publish("b", 2, Content(2));
        Update(server.BaseUrl);

        // Release 2 lost its bundle, the record cannot be read, and a stray file names no usable version.
        File.Delete(Path.Combine(_kit.CacheBundles, b.Bundles[0].FileName));
        File.WriteAllText(Record, "{ not json");
        File.WriteAllBytes(Path.Combine(Manifests, ManifestFile("..x")), new byte[10]);

        // More cached manifests, each on release 1's bundle file: releases 3 and 4 (complete; 4 is the newest complete
        // one below the active release 6), release 5 missing its second bundle, 6 packed again and 9 (not below 6),
        // and a damaged manifest.
        string other = Path.Combine(_kit.Root, "other");
        foreach (var (version, release) in new[] { ("k3", 3L), ("k4", 4L), ("same6", 6L), ("above9", 9L) })
        {
            Publish(version, release, Content(1), other);
        }
        new TestPackageBuilder(AssetTestKit.Package, "half5").Release(5)
            .Bundle("a", w => w.Add(Location, BundleAssetKind.Bytes, Content(1)))
            .Bundle("b", w => w.Add("Assets/B.bytes", BundleAssetKind.Bytes, Content(6)))
            .Build(other, _kit.Key);
        foreach (string version in new[] { "k3", "k4", "same6", "above9", "half5" })
        {
            File.Copy(Path.Combine(other, ManifestFile(version)), Path.Combine(Manifests, ManifestFile(version)));
        }
        File.WriteAllBytes(Path.Combine(Manifests, ManifestFile("damaged")), Content(9, 200));
        var c = Publish("c", 6, Content(3));
        Update(server.BaseUrl);

        Assert.Equal(new CachedReleases(Installed(c), new InstalledRelease("k4", 4)), Kept());
        Assert.Equal(new[] { a.Bundles[0].FileName, c.Bundles[0].FileName }.Order(StringComparer.Ordinal), Names(_kit.CacheBundles));
        Assert.Equal(new[] { ManifestFile("k4"), ManifestFile("c") }.Order(StringComparer.Ordinal), Names(Manifests));
    }

    [Fact]
    public void AReleaseFromThePackagedCopyIsKeptInTheCacheLikeADownloadedOne()
    {
        var server = _kit.Serve();
        // The packaged copy holds release 5's manifest but not its bundle, which the host serves.
        string packaged = Path.Combine(_kit.BuiltinRoot, AssetTestKit.Package);
        var p = Publish("p", 5, Content(1), packaged);
        File.Delete(Path.Combine(packaged, p.Bundles[0].FileName));
        Publish("p", 5, Content(1));
        var first = Update(server.BaseUrl, withBuiltin: true);
        Assert.Equal(new CachedReleases(Installed(p), null), Kept());
        Assert.Contains(ManifestFile("p"), Names(Manifests));
        Wait(first.RecordStartedAsync(Installed(p)));

        var r = Publish("r", 9, Content(2));
        Update(server.BaseUrl, withBuiltin: true);
        Assert.Equal(new CachedReleases(Installed(r), Installed(p)), Kept());

        // The host names the packaged copy's version again: the release that was active is the previous one, though newer.
        File.WriteAllText(Path.Combine(_kit.PackageFolder, PackageLayout.VersionFileName(AssetTestKit.Package)), "p");
        Update(server.BaseUrl, withBuiltin: true);
        Assert.Equal(new CachedReleases(Installed(p), Installed(r)), Kept());
        Assert.Equal(new[] { p.Bundles[0].FileName, r.Bundles[0].FileName }.Order(StringComparer.Ordinal), Names(_kit.CacheBundles));

        // The cache lost release 5's manifest: as the last good release it is taken from the packaged copy again, and
        // its downloaded bundle stays, so it can still be started.
        File.Delete(Path.Combine(Manifests, ManifestFile("p")));
        Publish("s", 10, Content(3));
        var last = Update(server.BaseUrl, withBuiltin: true);
        Assert.Contains(ManifestFile("p"), Names(Manifests));
        Assert.Contains(p.Bundles[0].FileName, Names(_kit.CacheBundles));
        AssetTestKit.Succeeded(_kit.Run(last.UseLastGoodAsync()));
        Assert.Equal(Content(1), last.LoadAsset(Location).Bytes);
    }

    [Fact]
    public void AManifestMadeActiveDuringADownloadKeepsItsFiles()
    {
        var server = _kit.Serve();
        var a = Publish("a", 1, Content(1));
        Update(server.BaseUrl);
        Publish("b", 2, Content(2));
        Update(server.BaseUrl);

        // Release 3's download waits; meanwhile release 4, the content of release 1 packed again, is made active.
        var c = Publish("c", 3, Content(3));
        _kit.StartEngine();
        var package = _kit.OpenHost(AssetTestKit.PackageUrl(server.BaseUrl));
        var downloader = package.CreateDownloader(10, 0);
        var d = Publish("d", 4, Content(1));
        AssetTestKit.Succeeded(_kit.Run(package.UpdateManifestAsync("d", 10)));
        downloader.BeginDownload();
        AssetTestKit.Succeeded(_kit.Run(downloader));

        Assert.Contains(a.Bundles[0].FileName, Names(_kit.CacheBundles));
        Assert.Contains(ManifestFile("c"), Names(Manifests));
        Assert.Contains(ManifestFile("d"), Names(Manifests));
        Assert.Equal(Installed(c), Kept().Active);
        // Release 4 is whole in the cache: its downloader has nothing to fetch (and records release 4 as it tidies).
        var nothingLeft = package.CreateDownloader(10, 0);
        Assert.Equal(0, nothingLeft.TotalDownloadCount);
        AssetTestKit.Succeeded(_kit.Run(nothingLeft));
        Assert.Equal(new CachedReleases(Installed(d), Installed(c)), Kept());
    }

    [Fact]
    public void AChangedBundleTravelsAsItsPatchFromTheFileTheCacheKept()
    {
        var server = _kit.Serve();
        byte[] before = Content(1, 60_000);
        byte[] after = (byte[])before.Clone();
        after.AsSpan(30_000, 16).Fill(7);
        var a = Publish("a", 1, before);
        var b = Publish("b", 2, after);

        // The patch from release 1's bundle to release 2's, listed in release 2's signed manifest.
        byte[] oldStored = File.ReadAllBytes(Path.Combine(_kit.PackageFolder, a.Bundles[0].FileName));
        byte[] newStored = File.ReadAllBytes(Path.Combine(_kit.PackageFolder, b.Bundles[0].FileName));
        byte[] oldPlain = BundlePlainForm.Decode(oldStored), newPlain = BundlePlainForm.Decode(newStored);
        byte[] delta = BundleDelta.Create(oldPlain, newPlain);
        const string PatchName = "a_0000000000000001.delta";
        File.WriteAllBytes(Path.Combine(_kit.PackageFolder, PatchName), delta);
        var patch = new BundlePatch(a.Bundles[0].FileName, oldStored.Length, SHA256.HashData(oldStored), oldPlain.Length, PatchName, delta.Length, Crc32.HashToUInt32(delta), SHA256.HashData(delta));
        byte[] section = ManifestPatches.ToSection([new PatchedBundle(b.Bundles[0].FileName, newPlain.Length, BundleCompression.None, [patch])]);

        // Plain bundles (no cipher) in the cache, so a rebuilt file is stored as it is.
        var cache = FileSystemParameters.CreateDefaultCacheFileSystemParameters(new RemoteServices(AssetTestKit.PackageUrl(server.BaseUrl), AssetTestKit.PackageUrl(server.BaseUrl)), null, _kit.CacheRoot);
        cache.AddParameter(FileSystemParameterNames.ManifestServices, _kit.Services);
        var package = AssetPackageManager.CreatePackage(AssetTestKit.Package);
        AssetTestKit.Succeeded(_kit.Run(package.InitializeAsync(new HostPlayModeParameters { CacheFileSystemParameters = cache })));
        AssetTestKit.Succeeded(_kit.Run(package.UpdateManifestAsync("a", 10)));
        Download(package);

        Publish("b", 2, after, sections: new Dictionary<string, byte[]> { [ManifestPatches.SectionName] = section });
        AssetTestKit.Succeeded(_kit.Run(package.UpdateManifestAsync("b", 10)));
        var downloader = package.CreateDownloader(10, 0);
        Assert.Equal((1, 1, (long)delta.Length), (downloader.TotalDownloadCount, downloader.PatchedDownloadCount, downloader.TotalDownloadBytes));
        Assert.True(delta.Length * 10 < newStored.Length, $"a {delta.Length}-byte patch for a {newStored.Length}-byte bundle");
        _kit.ServerLog.Clear();
        downloader.BeginDownload();
        AssetTestKit.Succeeded(_kit.Run(downloader));
        Assert.Contains(_kit.ServerLog, l => l.Contains(PatchName, StringComparison.Ordinal));
        Assert.DoesNotContain(_kit.ServerLog, l => l.Contains(".bundle", StringComparison.Ordinal));
        Assert.Equal(after, package.LoadAsset(Location).Bytes);
    }
}
