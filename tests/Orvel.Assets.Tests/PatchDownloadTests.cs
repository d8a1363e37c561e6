using System.IO.Hashing;
using System.Security.Cryptography;
using System.Text;
using Orvel.Engine.Bundles;

namespace Orvel.Assets.Tests;

/// <summary>
/// A changed bundle whose earlier version the cache holds travels as its patch: the bytes a player is shown are the
/// patch's, and a host that lacks the patch or sends a wrong one is asked once before the whole bundle is fetched.
/// </summary>
[Collection(AssetsCollection.Name)]
public sealed class PatchDownloadTests : IDisposable
{
    private const string Location = "Assets/Text/a.json";
    private readonly AssetTestKit _kit = new();

    public void Dispose() => _kit.Dispose();

    /// <summary>A text that changes in its last line only, so its patch is small.</summary>
    private static string Text(int edit)
    {
        var text = new StringBuilder();
        var rng = new Random(3);
        while (text.Length < 300_000)
        {
            text.Append("{ \"gem\": ").Append(rng.Next(1000)).Append(" },\n");
        }
        return text.Append("{ \"edit\": ").Append(edit).Append(" }\n").ToString();
    }

    private static string Named(string prefix, byte[] data, string suffix) => $"{prefix}_{Convert.ToHexStringLower(SHA256.HashData(data))[..16]}{suffix}";

    /// <summary>
    /// Initialise, version, manifest with a cache of plain files (no cipher), which patches can rebuild into; without a
    /// manifest service the manifests are stored as they come.
    /// </summary>
    private AssetPackage Open(string mainBase, string fallbackBase, bool manifestService = true)
    {
        var cache = FileSystemParameters.CreateDefaultCacheFileSystemParameters(new RemoteServices(mainBase, fallbackBase), null, _kit.CacheRoot);
        if (manifestService)
        {
            cache.AddParameter(FileSystemParameterNames.ManifestServices, _kit.Services);
        }
        var package = AssetPackageManager.CreatePackage(AssetTestKit.Package);
        AssetTestKit.Succeeded(_kit.Run(package.InitializeAsync(new HostPlayModeParameters { CacheFileSystemParameters = cache })));
        var version = _kit.Run(package.RequestVersionAsync(appendTimeTicks: true, timeout: 10));
        AssetTestKit.Succeeded(version);
        AssetTestKit.Succeeded(_kit.Run(package.UpdateManifestAsync(version.PackageVersion, 10)));
        return package;
    }

    private PackageDownloader Download(AssetPackage package, int retries, List<DownloadProgress>? reports = null)
    {
        var downloader = package.CreateDownloader(10, retries);
        if (reports != null)
        {
            downloader.DownloadProgressCallback += reports.Add;
        }
        downloader.BeginDownload();
        return downloader;
    }

    [Theory]
    [InlineData("as listed", true)]
    [InlineData("as listed", false)]
    [InlineData("missing on both hosts", true)]
    [InlineData("damaged on both hosts", true)]
    [InlineData("base damaged in the cache", true)]
    [InlineData("short file in the bundle's place", true)]
    [InlineData("rebuilding other content, and the bundle gone from both hosts", true)]
    public void AChangedBundleTravelsAsItsPatchAndAPatchTheHostsCannotGiveIsAskedForOnce(string patchState, bool manifestService)
    {
        // Release 1 is in the cache.
        var first = new TestPackageBuilder(AssetTestKit.Package, "1").Bundle("text", w => w.AddText(Location, Text(0))).Build(_kit.PackageFolder, _kit.Key);
        var main = _kit.Serve();
        var fallback = _kit.Serve();
        string mainUrl = AssetTestKit.PackageUrl(main.BaseUrl), fallbackUrl = AssetTestKit.PackageUrl(fallback.BaseUrl);
        AssetTestKit.Succeeded(_kit.Run(Download(Open(mainUrl, fallbackUrl, manifestService), 0)));

        // Release 2 changes the bundle and lists the patch from release 1's file.
        byte[] before = File.ReadAllBytes(Path.Combine(_kit.PackageFolder, first.Bundles[0].FileName));
        byte[] after = new BundleWriter().AddText(Location, Text(1)).ToArray();
        byte[] basePlain = BundlePlainForm.Decode(before), plain = BundlePlainForm.Decode(after);
        // One row's patch matches its signed record but rebuilds other content (a packing fault).
        byte[] patch = BundleDelta.Create(basePlain, patchState.StartsWith("rebuilding other content", StringComparison.Ordinal)
            ? BundlePlainForm.Decode(new BundleWriter().AddText(Location, Text(2)).ToArray()) : plain);
        string patchName = Named("text", patch, ".delta");
        var entry = new BundlePatch(first.Bundles[0].FileName, before.Length, SHA256.HashData(before), basePlain.Length, patchName, patch.Length, Crc32.HashToUInt32(patch), SHA256.HashData(patch));
        var record = new PatchedBundle(Named("text", after, ".bundle"), plain.Length, BundleCompression.None, [entry]);
        var second = new TestPackageBuilder(AssetTestKit.Package, "2")
            .Bundle("text", w => w.AddText(Location, Text(1)))
            .Sections(new Dictionary<string, byte[]> { [ManifestPatches.SectionName] = ManifestPatches.ToSection([record]) })
            .Build(_kit.PackageFolder, _kit.Key);
        Assert.Equal(record.FileName, second.Bundles[0].FileName);
        Assert.True(patch.Length * 10 < after.Length, $"patch {patch.Length} bytes for a {after.Length}-byte bundle");
        string hosted = Path.Combine(_kit.PackageFolder, patchName);
        string cachedBase = Path.Combine(_kit.CacheBundles, first.Bundles[0].FileName);
        switch (patchState)
        {
            case "as listed":
                File.WriteAllBytes(hosted, patch);
                break;
            case "base damaged in the cache":
                // The right size, other bytes: the patch would not rebuild the bundle, so it is not fetched.
                File.WriteAllBytes(hosted, patch);
                byte[] damaged = File.ReadAllBytes(cachedBase);
                damaged[damaged.Length / 2] ^= 0x20;
                File.WriteAllBytes(cachedBase, damaged);
                break;
            case "short file in the bundle's place":
                // Left by an interrupted write: the rebuilt bundle replaces it.
                File.WriteAllBytes(hosted, patch);
                File.WriteAllBytes(Path.Combine(_kit.CacheBundles, record.FileName), after[..1000]);
                break;
            case "damaged on both hosts":
                patch[patch.Length / 2] ^= 0x20;
                File.WriteAllBytes(hosted, patch);
                break;
            case "rebuilding other content, and the bundle gone from both hosts":
                File.WriteAllBytes(hosted, patch);
                File.Delete(Path.Combine(_kit.PackageFolder, record.FileName));
                break;
        }

        _kit.StartEngine();
        _kit.ServerLog.Clear();
        var package = Open(mainUrl, fallbackUrl, manifestService);
        var reports = new List<DownloadProgress>();
        var downloader = Download(package, retries: 2, reports);
        // The player is shown the patch's size, not the bundle's.
        Assert.Equal((1, 1, (long)patch.Length), (downloader.TotalDownloadCount, downloader.PatchedDownloadCount, downloader.TotalDownloadBytes));
        if (patchState == "rebuilding other content, and the bundle gone from both hosts")
        {
            Assert.Equal(OperationStatus.Failed, _kit.Run(downloader).Status);
            // Shown after the patch was fetched but did not rebuild the bundle: none of the bundle's bytes, not the
            // patch's bytes counted against the bundle.
            Assert.Equal(((long)after.Length, 0L), (downloader.TotalDownloadBytes, downloader.CurrentDownloadBytes));
            return;
        }
        AssetTestKit.Succeeded(_kit.Run(downloader));

        Assert.Equal(after, File.ReadAllBytes(Path.Combine(_kit.CacheBundles, record.FileName)));
        bool patched = patchState is "as listed" or "short file in the bundle's place";
        long travelled = patched ? patch.Length : after.Length;
        Assert.Equal(new DownloadProgress(AssetTestKit.Package, 1f, 1, 1, travelled, travelled), reports[^1]);
        // A host without the patch, or with a wrong one, is asked for it once (each host), not once per retry.
        int patchRequests = _kit.ServerLog.Count(l => l.Contains(patchName));
        int bundleRequests = _kit.ServerLog.Count(l => l.Contains(record.FileName));
        Assert.Equal(patched ? (1, 0) : patchState == "base damaged in the cache" ? (0, 1) : (2, 1), (patchRequests, bundleRequests));
        var load = package.LoadAsset(Location);
        Assert.Equal(Text(1), load.Text);
        load.Release();
    }
}
