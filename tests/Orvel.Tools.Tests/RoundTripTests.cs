using System.Diagnostics;
using Orvel.Assets;
using Orvel.Core.Encrypt;
using Orvel.Core.TolloGen;
using Orvel.Engine.Bundles;
using Orvel.Engine.Hosting;
using Orvel.Tools.Packing;
using Orvel.Tools.Serve;
using Tollo.Core;

namespace Orvel.Tools.Tests;

[Collection(PackCollection.Name)]
public sealed class RoundTripTests(PackWorkspace workspace)
{
    private sealed class Remote(string baseUrl) : IRemoteServices
    {
        public string GetRemoteMainURL(string fileName) => baseUrl + fileName;

        public string GetRemoteFallbackURL(string fileName) => baseUrl + fileName;
    }

    private static void Run(HeadlessHost host, Func<bool> done)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(30), "The operation did not finish in time.");
            host.Step();
            Thread.Sleep(1);
        }
    }

    private static void Succeeds(HeadlessHost host, AssetOperation op)
    {
        Run(host, () => op.IsDone);
        Assert.True(op.Status == OperationStatus.Succeeded, op.Error);
    }

    [Theory]
    [InlineData(EncryptionOption.Xor)]
    [InlineData(EncryptionOption.Aes)]
    [InlineData(EncryptionOption.ChaCha20)]
    public async Task PackServeAndPlayInHostMode(EncryptionOption option)
    {
        string cdn = workspace.NewFolder("cdn");
        var packed = PackageBuilder.Build(workspace.Options(option, cdn));
        Assert.Equal(Path.Combine(cdn, PackWorkspace.Platform, "main"), packed.PackageFolder);
        Assert.Equal("3", File.ReadAllText(Path.Combine(packed.PackageFolder, "version.txt")).Trim());

        await using var server = await CdnServer.StartAsync(new CdnServerOptions { Root = cdn, Port = 0 });
        string baseUrl = server.BaseUrl + PackWorkspace.Platform + "/main/";
        // Fetched before the engine starts: afterwards this thread is the main thread and awaits resume only on frames.
        using var http = new HttpClient();
        var entry = packed.Manifest.FindBundle(PackWorkspace.TextLocation)!;
        byte[] downloaded = await http.GetByteArrayAsync(baseUrl + entry.FileName);
        AssetPackageManager.Configure(new AssetSettings { ManifestPublicKey = workspace.PublicKey, CacheRoot = workspace.NewFolder("cache") });
        using var host = workspace.StartHost();
        AssetPackageManager.Initialize();
        try
        {
            var config = EncryptionMapping.GetBundleConfig(option);
            var cache = FileSystemParameters.CreateDefaultCacheFileSystemParameters(new Remote(baseUrl), config.Decryption);
            cache.AddParameter(FileSystemParameterNames.ManifestServices, config.ManifestEncryptionConfig.Decryption);
            var package = AssetPackageManager.CreatePackage("main");
            Succeeds(host, package.InitializeAsync(new HostPlayModeParameters { CacheFileSystemParameters = cache }));
            var version = package.RequestVersionAsync(appendTimeTicks: true, timeout: 10);
            Succeeds(host, version);
            Assert.Equal(packed.PackageVersion, version.PackageVersion);
            Succeeds(host, package.UpdateManifestAsync(version.PackageVersion, 10));
            var downloader = package.CreateDownloader(10, 3);
            Assert.Equal(packed.Manifest.Bundles.Count, downloader.TotalDownloadCount);
            downloader.BeginDownload();
            Succeeds(host, downloader);

            var text = package.LoadAsset(PackWorkspace.TextLocation);
            Assert.True(text.Status == OperationStatus.Succeeded, text.Error);
            Assert.Equal("你好, Orvel", text.Text);

            var image = package.LoadAssetAsync(PackWorkspace.ImageLocation);
            Succeeds(host, image);
            Assert.Equal(BundleAssetKind.Texture, image.AssetObject!.Kind);
            Assert.Equal(workspace.Image, image.Bytes);

            var scene = package.LoadSceneAsync(PackWorkspace.SceneLocation);
            Succeeds(host, scene);
            Assert.Equal("Game", scene.Scene!.Name);

            var list = package.LoadAsset(PackOptions.DefaultMetadataListLocation);
            TolloBuiltInTypesRegistration.Init();
            var locations = TolloDeserializer.Deserialize<List<string?>?>(list.Bytes);
            Assert.Equal(["Assets/HotUpdate/Compiled/AOT/" + Path.GetFileName(workspace.MetadataImages[0]) + ".bytes"], locations);
            Assert.Equal(File.ReadAllBytes(workspace.MetadataImages[0]), package.LoadAsset(locations![0]!).Bytes);
            Assert.Equal(File.ReadAllBytes(workspace.HotCode), package.LoadAsset(PackOptions.DefaultHotCodeLocation).Bytes);
            Assert.True(package.LoadAsset("Assets/HotUpdate/HotCode/DynamicSecretKey.bytes").Bytes.Length >= 16);

            // The web route opens the same bundle from the bytes the server sent.
            var web = config.WebDecryption.LoadAssetBundle(new WebBundleFileInfo(entry.BundleName, entry.BundleCrc, downloaded));
            Assert.Equal("你好, Orvel", web.Result!.LoadAsset(PackWorkspace.TextLocation)!.Text);
        }
        finally
        {
            AssetPackageManager.Destroy();
        }
    }

    [Theory]
    [InlineData(EncryptionOption.Xor)]
    [InlineData(EncryptionOption.Aes)]
    [InlineData(EncryptionOption.ChaCha20)]
    public void BuiltInCopyPlaysOffline(EncryptionOption option)
    {
        string packaged = workspace.NewFolder("packaged");
        var packed = PackageBuilder.Build(workspace.Options(option, workspace.NewFolder("cdn")) with { BuiltinDataFolder = packaged });
        Assert.Equal("3", File.ReadAllText(Path.Combine(packaged, "version.txt")).Trim());

        AssetPackageManager.Configure(new AssetSettings { ManifestPublicKey = workspace.PublicKey });
        using var host = workspace.StartHost();
        AssetPackageManager.Initialize();
        try
        {
            var config = EncryptionMapping.GetBundleConfig(option);
            var builtin = FileSystemParameters.CreateDefaultBuiltinFileSystemParameters(config.Decryption, Path.Combine(packaged, "Packages"))!;
            builtin.AddParameter(FileSystemParameterNames.ManifestServices, config.ManifestEncryptionConfig.Decryption);
            var package = AssetPackageManager.CreatePackage("main");
            Succeeds(host, package.InitializeAsync(new OfflinePlayModeParameters { BuiltinFileSystemParameters = builtin }));
            var version = package.RequestVersionAsync(false);
            Succeeds(host, version);
            Assert.Equal(packed.PackageVersion, version.PackageVersion);
            Succeeds(host, package.UpdateManifestAsync(version.PackageVersion));
            Assert.Equal("你好, Orvel", package.LoadAsset(PackWorkspace.TextLocation).Text);
        }
        finally
        {
            AssetPackageManager.Destroy();
        }
    }

    [Theory]
    [InlineData(EncryptionOption.Xor)]
    [InlineData(EncryptionOption.Aes)]
    [InlineData(EncryptionOption.ChaCha20)]
    public async Task ADamagedCachedManifestIsDroppedAndFetchedAgain(EncryptionOption option)
    {
        string cdn = workspace.NewFolder("cdn");
        var packed = PackageBuilder.Build(workspace.Options(option, cdn) with { MetadataImages = [] });
        await using var server = await CdnServer.StartAsync(new CdnServerOptions { Root = cdn, Port = 0 });
        string cache = workspace.NewFolder("cache");
        using var host = workspace.StartHost();
        var player = new TestPlayer(workspace, host, server.BaseUrl + PackWorkspace.Platform + "/main/", cache, option);
        Assert.Null(player.Update().Error);

        // Cut short by a full disk or a crash: for AES no longer a whole number of blocks.
        string cached = Path.Combine(cache, "main", "manifests", Path.GetFileName(packed.ManifestPath));
        File.WriteAllBytes(cached, File.ReadAllBytes(cached)[..^3]);
        var again = player.Update();
        Assert.Null(again.Error);
        Assert.Equal("你好, Orvel", again.Text);
        Assert.Equal(File.ReadAllBytes(packed.ManifestPath), File.ReadAllBytes(cached));
    }
}
