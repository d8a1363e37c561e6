/*
 * Plays an update from one release to the next on a cache of plain files. The test downloads
 * release 1 in full, publishes release 2 with a patch list naming release 1's file as the base,
 * then opens the package again on the same cache root. The second download has to use the patch,
 * and the server's log and the loaded text show that it did. The hand-built containers must equal
 * the builder's bundles byte for byte, since names and hashes in the patch list are computed from
 * them.
 */
using System.IO.Hashing;
using System.Security.Cryptography;
using System.Text;
using Orvel.Engine.Bundles;

namespace Orvel.Assets.Tests;

/// <summary>An update whose changed bundle travels as its patch from the release the cache holds.</summary>
[Collection(AssetsCollection.Name)]
public sealed class PatchedUpdateTests : IDisposable
{
    private const string Location = "Assets/Text/a.json";
    private readonly AssetTestKit _kit = new();

    public void Dispose() => _kit.Dispose();

    private static byte[] Container(string text) => new BundleWriter().AddText(Location, text).ToArray();

    /// <summary>
    /// The name carries the first 16 hex digits of the file's SHA-256, as in
    /// art_0123456789abcdef.bundle. It has to agree with the name the package builder gives, or the
    /// patch list would point at a bundle the manifest does not list.
    /// </summary>
    private static string FileNameOf(string bundle, byte[] stored) => $"{bundle}_{Convert.ToHexStringLower(SHA256.HashData(stored))[..16]}.bundle";

    /// <summary>Opens the package on a cache of plain files: no decryption service and no manifest service.</summary>
    private AssetPackage OpenPlain(string baseUrl)
    {
        _kit.StartEngine();
        var package = AssetPackageManager.CreatePackage(AssetTestKit.Package);
        string url = AssetTestKit.PackageUrl(baseUrl);
        // The cache root is the same at each opening, which is how the second one finds the file
        // the first one downloaded.
        var cache = FileSystemParameters.CreateDefaultCacheFileSystemParameters(new RemoteServices(url, url), null, _kit.CacheRoot);
        AssetTestKit.Succeeded(_kit.Run(package.InitializeAsync(new HostPlayModeParameters { CacheFileSystemParameters = cache })));
        var version = _kit.Run(package.RequestVersionAsync(appendTimeTicks: false, timeout: 10));
        AssetTestKit.Succeeded(version);
        AssetTestKit.Succeeded(_kit.Run(package.UpdateManifestAsync(version.PackageVersion, 10)));
        return package;
    }

    private void Download(AssetPackage package, int patched)
    {
        // No retries, so a single failed request fails the test instead of being hidden.
        var downloader = package.CreateDownloader(10, 0);
        Assert.Equal((1, patched), (downloader.TotalDownloadCount, downloader.PatchedDownloadCount));
        downloader.BeginDownload();
        AssetTestKit.Succeeded(_kit.Run(downloader));
    }

    [Fact]
    public void AChangedBundleOfAPlainCacheTravelsAsItsPatchAndLoadsTheNewContent()
    {
        var text = new StringBuilder();
        var rng = new Random(3);
        while (text.Length < 200_000)
        {
            text.Append("{ \"gem\": ").Append(rng.Next(1000)).Append(" },\n");
        }
        string oldText = text.ToString(), newText = oldText + "{ \"gem\": 7 }\n";
        byte[] old = Container(oldText), changed = Container(newText);
        var server = _kit.Serve();
        new TestPackageBuilder(AssetTestKit.Package, "a").Release(1).Bundle("art", w => w.AddText(Location, oldText)).Build(_kit.PackageFolder, _kit.Key);
        var first = OpenPlain(server.BaseUrl);
        // The cache is still empty, so there is no base to patch from and the whole bundle is
        // fetched.
        Download(first, patched: 0);
        Assert.Equal(oldText, first.LoadAsset(Location).Text);

        byte[] oldPlain = BundlePlainForm.Decode(old), newPlain = BundlePlainForm.Decode(changed);
        byte[] patch = BundleDelta.Create(oldPlain, newPlain);
        // A made-up name will do, because the size and checksums in the entry tie the patch to its
        // content.
        const string PatchFile = "art_0000000000000001.delta";
        File.WriteAllBytes(Path.Combine(_kit.PackageFolder, PatchFile), patch);
        var entry = new BundlePatch(FileNameOf("art", old), old.Length, SHA256.HashData(old), oldPlain.Length, PatchFile, patch.Length, Crc32.HashToUInt32(patch), SHA256.HashData(patch));
        var record = new PatchedBundle(FileNameOf("art", changed), newPlain.Length, BundleCompression.None, [entry]);
        new TestPackageBuilder(AssetTestKit.Package, "b").Release(2).Bundle("art", w => w.AddText(Location, newText))
            .Sections(new Dictionary<string, byte[]> { [ManifestPatches.SectionName] = ManifestPatches.ToSection([record]) })
            .Build(_kit.PackageFolder, _kit.Key);

        var second = OpenPlain(server.BaseUrl);
        Download(second, patched: 1);

        Assert.Contains(_kit.ServerLog, l => l.Contains("/" + PatchFile + " 200 "));
        // The whole bundle is hosted too, so a fallback to it would also load the new text; only
        // the log tells the two apart.
        Assert.DoesNotContain(_kit.ServerLog, l => l.Contains("/" + record.FileName));
        var load = second.LoadAsset(Location);
        Assert.Equal(newText, load.Text);
        load.Release();
    }
}
