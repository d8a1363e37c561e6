using System.Text;
using Orvel.Engine.Bundles;
using Orvel.Engine.Scenes;

namespace Orvel.Assets.Tests;

[Collection(AssetsCollection.Name)]
public sealed class HostModeTests : IDisposable
{
    private const string SceneJson = """{ "name": "Game", "objects": [ { "name": "Board" } ] }""";
    private readonly AssetTestKit _kit = new();

    public void Dispose() => _kit.Dispose();

    private PackageManifest BuildPackage(string folder, string version = "7") =>
        new TestPackageBuilder(AssetTestKit.Package, version)
            .Bundle("code", w => w.AddText("Assets/HotUpdate/Compiled/AOT.bytes", "aot-list").Add("Assets/HotUpdate/Compiled/HotUpdate.Code.dll.bytes", BundleAssetKind.Bytes, new byte[] { 1, 2, 3, 4 }))
            .Bundle("scenes", w => w.Add("Assets/HotUpdate/Main/Scene/Game.scene", BundleAssetKind.SceneDocument, Encoding.UTF8.GetBytes(SceneJson)))
            .RandomBundle("big", "Assets/Big.bytes", 300_000, 1)
            .Build(folder, _kit.Key);

    [Fact]
    public void FramesWithAnIdleDownloaderAllocateNothing()
    {
        BuildPackage(_kit.PackageFolder);
        var server = _kit.Serve();
        var package = _kit.OpenHost(AssetTestKit.PackageUrl(server.BaseUrl));
        // A downloader that is made but never started stays registered, as after an update with nothing to fetch.
        _ = package.CreateDownloader(10, 3);
        _kit.Step(30);

        long before = GC.GetAllocatedBytesForCurrentThread();
        _kit.Step(100);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void AReopenedBundleSkipsItsCrcPassUntilTheNextManifest()
    {
        var manifest = BuildPackage(_kit.PackageFolder);
        uint crc = manifest.Bundles.Single(b => b.BundleName == "big").BundleCrc;
        var server = _kit.Serve();
        var package = _kit.OpenHost(AssetTestKit.PackageUrl(server.BaseUrl));
        var downloader = package.CreateDownloader(10, 3);
        downloader.BeginDownload();
        AssetTestKit.Succeeded(_kit.Run(downloader));

        void LoadAndRelease()
        {
            var handle = package.LoadAsset("Assets/Big.bytes");
            AssetTestKit.Succeeded(handle);
            handle.Release();
        }

        // Released in between, so each load opens the bundle again.
        LoadAndRelease();
        var reopen = _kit.Run(package.LoadAssetAsync("Assets/Big.bytes"));
        AssetTestKit.Succeeded(reopen);
        reopen.Release();
        AssetTestKit.Succeeded(_kit.Run(package.UpdateManifestAsync("7", 10)));
        LoadAndRelease();

        Assert.Equal([crc, 0u, crc], _kit.Services.StreamCrcs);
    }

    [Fact]
    public void AsyncLoadsStartWhenRequestedAndEndInTheNextFrame()
    {
        BuildPackage(_kit.PackageFolder);
        var server = _kit.Serve();
        var package = _kit.OpenHost(AssetTestKit.PackageUrl(server.BaseUrl));
        var downloader = package.CreateDownloader(10, 3);
        downloader.BeginDownload();
        AssetTestKit.Succeeded(_kit.Run(downloader));

        var load = package.LoadAssetAsync("Assets/HotUpdate/Compiled/HotUpdate.Code.dll.bytes");
        Assert.True(load.Started, "the load waited for a frame to start");
        Assert.True(SpinWait.SpinUntil(() => load.WorkEnded, TimeSpan.FromSeconds(10)));
        Assert.False(load.IsDone);
        _kit.Step();
        AssetTestKit.Succeeded(load);
        Assert.Equal(new byte[] { 1, 2, 3, 4 }, load.Bytes);
        load.Release();

        // A scene load reads its document from the start as well; a hold lifted at once does not keep it waiting.
        var scene = package.LoadSceneAsync("Assets/HotUpdate/Main/Scene/Game.scene", SceneLoadMode.Single, suspendLoad: true);
        scene.ResumeActivation();
        Assert.True(scene.DocumentLoad is { Started: true }, "the scene's document waited for a frame to start");
        Assert.True(SpinWait.SpinUntil(() => scene.DocumentLoad.WorkEnded, TimeSpan.FromSeconds(10)));
        AssetTestKit.Succeeded(_kit.Run(scene));
        Assert.Equal("Game", SceneManager.ActiveSceneName);
    }

    [Fact]
    public void VersionManifestDownloadAndLoadsThenCachedOnTheNextRun()
    {
        var manifest = BuildPackage(_kit.PackageFolder);
        var server = _kit.Serve();
        var package = _kit.OpenHost(AssetTestKit.PackageUrl(server.BaseUrl));
        Assert.Equal("7", package.ActiveVersion);
        Assert.Contains(_kit.ServerLog, l => l.Contains("/Linux/main/main.version?t="));
        Assert.Contains(_kit.ServerLog, l => l.Contains("/Linux/main/main_7.manifest 200 "));

        var downloader = package.CreateDownloader(10, 3);
        Assert.Equal(3, downloader.TotalDownloadCount);
        Assert.Equal(manifest.Bundles.Sum(b => b.FileSize), downloader.TotalDownloadBytes);
        var reports = new List<DownloadProgress>();
        downloader.DownloadProgressCallback += reports.Add;
        downloader.BeginDownload();
        AssetTestKit.Succeeded(_kit.Run(downloader));
        var last = reports[^1];
        Assert.Equal(new DownloadProgress("main", 1f, 3, 3, downloader.TotalDownloadBytes, downloader.TotalDownloadBytes), last);
        Assert.Empty(Directory.GetFiles(_kit.CacheBundles, "*.part"));

        Assert.True(package.IsLocationKnown("Assets/HotUpdate/Compiled/AOT.bytes"));
        Assert.False(package.IsLocationKnown("Assets/Missing.bytes"));
        var sync = package.LoadAsset("Assets/HotUpdate/Compiled/AOT.bytes");
        AssetTestKit.Succeeded(sync);
        Assert.Equal("aot-list", sync.Text);
        var async = _kit.Run(package.LoadAssetAsync("Assets/HotUpdate/Compiled/HotUpdate.Code.dll.bytes"));
        AssetTestKit.Succeeded(async);
        Assert.Equal(new byte[] { 1, 2, 3, 4 }, async.Bytes);
        var missing = package.LoadAsset("Assets/Missing.bytes");
        Assert.Equal(OperationStatus.Failed, missing.Status);
        Assert.Contains("not in package", missing.LastError);
        sync.Release();
        async.Release();

        // Scene with held activation: progress is 0 while the document is read, follows the engine's load (0.5 on the
        // way) and stops at 0.9 until resumed; a loaded scene shows 1.
        var scene = package.LoadSceneAsync("Assets/HotUpdate/Main/Scene/Game.scene", SceneLoadMode.Single, suspendLoad: true);
        var shown = new List<float>();
        for (int i = 0; i < 200 && scene.Progress < 0.9f; i++)
        {
            if (scene.DocumentLoad is not { IsDone: true })
            {
                Assert.Equal(0f, scene.Progress);
            }
            shown.Add(scene.Progress);
            _kit.Step();
            Thread.Sleep(1);
        }
        Assert.Contains(0.5f, shown);
        Assert.Equal(0.9f, scene.Progress);
        _kit.Step(5);
        Assert.False(scene.IsDone);
        Assert.Equal(0.9f, scene.Progress);
        scene.ResumeActivation();
        AssetTestKit.Succeeded(_kit.Run(scene));
        Assert.Equal(1f, scene.Progress);
        Assert.Equal("Game", SceneManager.ActiveSceneName);
        Assert.NotNull(SceneManager.FindObject("Board"));

        // A new run finds everything cached: manifest from the cache, nothing to download.
        int requestsBefore = (int)server.RequestCount;
        _kit.StartEngine();
        var again = _kit.OpenHost(AssetTestKit.PackageUrl(server.BaseUrl));
        Assert.Equal(0, again.CreateDownloader(10, 3).TotalDownloadCount);
        Assert.Equal(requestsBefore + 1, (int)server.RequestCount); // only the version request
        AssetTestKit.Succeeded(again.LoadAsset("Assets/Big.bytes"));

        // Clearing unused files keeps what the active manifest names.
        string stale = Path.Combine(_kit.CacheBundles, "old_0123456789abcdef.bundle");
        File.WriteAllBytes(stale, new byte[10]);
        AssetTestKit.Succeeded(_kit.Run(again.ClearCacheAsync(CacheClearMode.UnusedBundleFiles)));
        Assert.False(File.Exists(stale));
        Assert.Equal(0, again.CreateDownloader(10, 3).TotalDownloadCount);

        // Clearing the cache removes every bundle file; a downloader then needs them all again.
        AssetTestKit.Succeeded(_kit.Run(again.ClearCacheAsync(CacheClearMode.AllBundleFiles)));
        Assert.Empty(Directory.GetFiles(_kit.CacheBundles));
        Assert.Equal(3, again.CreateDownloader(10, 3).TotalDownloadCount);
    }

    [Fact]
    public void ABundleStaysOpenWhileAHandleHoldsItAndClosesWithTheLastRelease()
    {
        var manifest = BuildPackage(_kit.PackageFolder);
        var server = _kit.Serve();
        var package = _kit.OpenHost(AssetTestKit.PackageUrl(server.BaseUrl));
        var downloader = package.CreateDownloader(10, 3);
        downloader.BeginDownload();
        AssetTestKit.Succeeded(_kit.Run(downloader));
        string code = Path.Combine(_kit.CacheBundles, manifest.Bundles.Single(b => b.BundleName == "code").FileName);
        const string Aot = "Assets/HotUpdate/Compiled/AOT.bytes";
        const string Dll = "Assets/HotUpdate/Compiled/HotUpdate.Code.dll.bytes";

        // Two handles on one bundle share one open file; a handle released twice gives back one use.
        var a = package.LoadAsset(Aot);
        var b = package.LoadAsset(Dll);
        Assert.Equal((1, 1), (_kit.Services.StreamLoads, OpenHandles(code)));
        a.Release();
        a.Release();
        Assert.Equal(1, OpenHandles(code));
        var c = package.LoadAsset(Aot);
        Assert.Equal(1, _kit.Services.StreamLoads);
        b.Release();
        Assert.Equal(1, OpenHandles(code));
        c.Release();
        Assert.Equal(0, OpenHandles(code));

        // An asynchronous load keeps the bundle until released; one released while loading gives it back when it ends.
        var held = _kit.Run(package.LoadAssetAsync(Dll));
        AssetTestKit.Succeeded(held);
        Assert.Equal((2, 1), (_kit.Services.StreamLoads, OpenHandles(code)));
        var early = package.LoadAssetAsync(Aot);
        early.Release();
        AssetTestKit.Succeeded(_kit.Run(early));
        Assert.Equal(1, OpenHandles(code));
        held.Release();
        Assert.Equal(0, OpenHandles(code));

        // A loaded scene keeps nothing open, and destroying the package closes what handles still hold.
        AssetTestKit.Succeeded(_kit.Run(package.LoadSceneAsync("Assets/HotUpdate/Main/Scene/Game.scene")));
        Assert.Equal(0, OpenHandles(Path.Combine(_kit.CacheBundles, manifest.Bundles.Single(b => b.BundleName == "scenes").FileName)));
        var kept = package.LoadAsset(Aot);
        Assert.Equal(1, OpenHandles(code));
        _kit.Run(package.DestroyAsync());
        Assert.Equal(0, OpenHandles(code));
        kept.Release();
    }

    /// <summary>How many of this process's file descriptors are open on the file.</summary>
    private static int OpenHandles(string path) =>
        new DirectoryInfo("/proc/self/fd").GetFileSystemInfos().Count(fd =>
        {
            try
            {
                return fd.LinkTarget == path;
            }
            catch (IOException)
            {
                return false;
            }
        });

    [Fact]
    public void FallbackUrlServesWhenTheMainHostIsDown()
    {
        BuildPackage(_kit.PackageFolder);
        var server = _kit.Serve();
        string deadMain;
        // A port that was just free and now has no listener.
        var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        int port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        deadMain = AssetTestKit.PackageUrl($"http://127.0.0.1:{port}/");
        var package = _kit.OpenHost(deadMain, AssetTestKit.PackageUrl(server.BaseUrl));
        var downloader = package.CreateDownloader(10, 0);
        downloader.BeginDownload();
        AssetTestKit.Succeeded(_kit.Run(downloader));
        AssetTestKit.Succeeded(package.LoadAsset("Assets/Big.bytes"));
    }

    [Fact]
    public void OfflineModeUsesThePackagedCopyOnly()
    {
        Assert.Null(FileSystemParameters.CreateDefaultBuiltinFileSystemParameters(_kit.Services, Path.Combine(_kit.Root, "nowhere")));
        BuildPackage(Path.Combine(_kit.BuiltinRoot, AssetTestKit.Package), "3");
        var builtin = FileSystemParameters.CreateDefaultBuiltinFileSystemParameters(_kit.Services, _kit.BuiltinRoot)!;
        builtin.AddParameter(FileSystemParameterNames.ManifestServices, _kit.Services);
        var package = AssetPackageManager.CreatePackage(AssetTestKit.Package);
        AssetTestKit.Succeeded(_kit.Run(package.InitializeAsync(new OfflinePlayModeParameters { BuiltinFileSystemParameters = builtin })));
        var version = _kit.Run(package.RequestVersionAsync(appendTimeTicks: false, 60));
        AssetTestKit.Succeeded(version);
        Assert.Equal("3", version.PackageVersion);
        AssetTestKit.Succeeded(_kit.Run(package.UpdateManifestAsync("3", 60)));
        Assert.Equal(0, package.CreateDownloader(10, 3).TotalDownloadCount);
        var handle = package.LoadAsset("Assets/HotUpdate/Compiled/AOT.bytes");
        AssetTestKit.Succeeded(handle);
        Assert.Equal("aot-list", handle.Text);

        // Another package has no packaged copy: offline initialisation fails with a clear error.
        var other = AssetPackageManager.CreatePackage("dlc");
        var init = _kit.Run(other.InitializeAsync(new OfflinePlayModeParameters { BuiltinFileSystemParameters = builtin }));
        Assert.Equal(OperationStatus.Failed, init.Status);
        Assert.Equal("Package 'dlc' has no packaged copy.", init.Error);
    }

    [Fact]
    public void HostModeTakesBundlesFromThePackagedCopyWhenItHasThem()
    {
        BuildPackage(_kit.PackageFolder);
        BuildPackage(Path.Combine(_kit.BuiltinRoot, AssetTestKit.Package));
        var server = _kit.Serve();
        var package = _kit.OpenHost(AssetTestKit.PackageUrl(server.BaseUrl), withBuiltin: true);
        Assert.Equal(0, package.CreateDownloader(10, 3).TotalDownloadCount);
        Assert.DoesNotContain(_kit.ServerLog, l => l.Contains(".manifest"));
        AssetTestKit.Succeeded(package.LoadAsset("Assets/Big.bytes"));

        // A packaged copy that lacks a file: only that file is downloaded.
        var big = package.ActiveManifest!.Bundles.Single(b => b.BundleName == "big");
        File.Delete(Path.Combine(_kit.BuiltinRoot, AssetTestKit.Package, big.FileName));
        var downloader = package.CreateDownloader(10, 3);
        Assert.Equal(big.FileSize, downloader.TotalDownloadBytes);
    }

    [Fact]
    public void ClearingTheCacheOfAnUninitialisedPackageFailsThroughTheOperation()
    {
        var package = AssetPackageManager.CreatePackage(AssetTestKit.Package);
        var clear = _kit.Run(package.ClearCacheAsync());
        Assert.Equal(OperationStatus.Failed, clear.Status);
        Assert.Equal("The package is not initialised.", clear.Error);
        var destroy = _kit.Run(package.DestroyAsync());
        AssetTestKit.Succeeded(destroy);
        Assert.True(package.IsDestroyed);
        Assert.Null(AssetPackageManager.TryGetPackage(AssetTestKit.Package));
    }
}
