using System.Diagnostics;
using Orvel.Assets;
using Orvel.Core.Encrypt;
using Orvel.Engine.Hosting;

namespace Orvel.Tools.Tests;

/// <summary>
/// One install of a player, driven on the test thread's engine: each <see cref="Update"/> is a start that requests the
/// version, updates the manifest, downloads what is missing and loads the workspace's text and image.
/// </summary>
public sealed class TestPlayer(PackWorkspace workspace, HeadlessHost host, string packageUrl, string cacheRoot, EncryptionOption option = EncryptionOption.Xor)
{
    /// <summary>What one start saw: the version it took and the assets it loaded, or the error it stopped with.</summary>
    public sealed record Seen(string? Version, string? Error, string? Text, byte[]? Image)
    {
        /// <summary>The bytes the download prompt named: what was planned to travel.</summary>
        public long PromptedBytes { get; init; }

        /// <summary>The files of the download planned to travel as patches.</summary>
        public int PatchedFiles { get; init; }
    }

    private sealed class Remote(string baseUrl) : IRemoteServices
    {
        public string GetRemoteMainURL(string fileName) => baseUrl + fileName;

        public string GetRemoteFallbackURL(string fileName) => baseUrl + fileName;
    }

    /// <summary>Gives the install this id, as if it had made it itself.</summary>
    public TestPlayer WithInstallId(string id)
    {
        Directory.CreateDirectory(cacheRoot);
        File.WriteAllText(Path.Combine(cacheRoot, InstallId.FileName), id);
        return this;
    }

    /// <summary>One start's update and loads.</summary>
    public Seen Update()
    {
        AssetPackageManager.Destroy();
        AssetPackageManager.Configure(new AssetSettings { ManifestPublicKey = workspace.PublicKey, CacheRoot = cacheRoot, DownloadStallSeconds = 10 });
        AssetPackageManager.Initialize();
        try
        {
            var config = EncryptionMapping.GetBundleConfig(option);
            var cache = FileSystemParameters.CreateDefaultCacheFileSystemParameters(new Remote(packageUrl), config.Decryption);
            cache.AddParameter(FileSystemParameterNames.ManifestServices, config.ManifestEncryptionConfig.Decryption);
            var package = AssetPackageManager.CreatePackage("main");
            if (Failed(package.InitializeAsync(new HostPlayModeParameters { CacheFileSystemParameters = cache })) is string initError)
            {
                return new Seen(null, initError, null, null);
            }
            var version = package.RequestVersionAsync(appendTimeTicks: true, timeout: 10);
            if ((Failed(version) ?? Failed(package.UpdateManifestAsync(version.PackageVersion, 10))) is string error)
            {
                return new Seen(version.PackageVersion, error, null, null);
            }
            var downloader = package.CreateDownloader(4, 1);
            long prompted = downloader.TotalDownloadBytes;
            int patched = downloader.PatchedDownloadCount;
            downloader.BeginDownload();
            if (Failed(downloader) is string downloadError)
            {
                return new Seen(version.PackageVersion, downloadError, null, null) { PromptedBytes = prompted, PatchedFiles = patched };
            }
            var text = package.LoadAsset(PackWorkspace.TextLocation);
            var image = package.LoadAsset(PackWorkspace.ImageLocation);
            string? loadError = text.Status == OperationStatus.Succeeded ? image.Status == OperationStatus.Succeeded ? null : image.Error : text.Error;
            return loadError != null
                ? new Seen(version.PackageVersion, loadError, null, null)
                : new Seen(version.PackageVersion, null, text.Text, image.Bytes) { PromptedBytes = prompted, PatchedFiles = patched };
        }
        finally
        {
            AssetPackageManager.Destroy();
        }
    }

    private string? Failed(AssetOperation op)
    {
        var watch = Stopwatch.StartNew();
        while (!op.IsDone)
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(30), "The operation did not finish in time.");
            host.Step();
            Thread.Sleep(1);
        }
        return op.Status == OperationStatus.Succeeded ? null : op.Error ?? "failed";
    }
}
