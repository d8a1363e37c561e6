/*
 * Exercises an asset package from building to loading, with bundles from a loopback server, from
 * the download cache or from a packaged copy. The usual path is BuildPackage, Serve, OpenHost,
 * CreateDownloader, BeginDownload and Run; Downloaded bundles those steps for tests that start
 * from a full cache. The test thread is the engine's main thread, so operations are brought to
 * their end by stepping frames through the kit, not by awaiting. Evidence comes from the kit's
 * shared state: the server log, the counters and CRC list in Services, and the files in the cache
 * folder.
 */
using System.Text;
using Orvel.Engine.Bundles;
using Orvel.Engine.Diagnostics;
using Orvel.Engine.Scenes;

namespace Orvel.Assets.Tests;

/// <summary>
/// The kit configures, creates and destroys the static package manager, so a test running beside
/// this one would lose its packages midway. The collection turns parallel runs off.
/// </summary>
[Collection(AssetsCollection.Name)]
public sealed class HostModeTests : IDisposable
{
    /// <summary>
    /// The scene's name and its one root object are asserted by the scene tests ("Game" as the
    /// active scene, "Board" found in it), so change them together.
    /// </summary>
    private const string SceneJson = """{ "name": "Game", "objects": [ { "name": "Board" } ] }""";
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, theory rows included, so a case
    /// starts with empty folders, a new signing key and zeroed service counters.
    /// </summary>
    private readonly AssetTestKit _kit = new();

    /// <summary>
    /// Called by xUnit after the test, also when it failed, so engine, servers and temp folders do
    /// not reach the next case.
    /// </summary>
    public void Dispose() => _kit.Dispose();

    /// <summary>The package built, served on loopback and downloaded whole into the cache.</summary>
    private AssetPackage Downloaded(out PackageManifest manifest)
    {
        // Built before the package is opened, because opening requests the version and manifest
        // files at once. The returned manifest gives tests the real file names and CRCs to compare
        // with.
        manifest = BuildPackage(_kit.PackageFolder);
        var server = _kit.Serve();
        var package = _kit.OpenHost(AssetTestKit.PackageUrl(server.BaseUrl));
        var downloader = package.CreateDownloader(10, 3);
        // A downloader with files to fetch does not begin by itself; without this call Run would
        // step frames until its time limit and fail.
        downloader.BeginDownload();
        AssetTestKit.Succeeded(_kit.Run(downloader));
        return package;
    }

    /// <summary>
    /// Writes three bundles, signed with the key whose public half the kit put into the settings.
    /// Tests rely on the shape: a download count of 3, two assets sharing "code", and a "big"
    /// bundle that can be damaged alone. The version becomes part of the manifest's file name, so
    /// "7" gives main_7.manifest.
    /// </summary>
    private PackageManifest BuildPackage(string folder, string version = "7") =>
        new TestPackageBuilder(AssetTestKit.Package, version)
            .Bundle("code", w => w.AddText("Assets/HotUpdate/Compiled/AOT.bytes", "aot-list").Add("Assets/HotUpdate/Compiled/HotUpdate.Code.dll.bytes", BundleAssetKind.Bytes, new byte[] { 1, 2, 3, 4 }))
            .Bundle("scenes", w => w.Add("Assets/HotUpdate/Main/Scene/Game.scene", BundleAssetKind.SceneDocument, Encoding.UTF8.GetBytes(SceneJson)))
            .RandomBundle("big", "Assets/Big.bytes", 300_000, 1)
            .Build(folder, _kit.Key);

    /// <summary>
    /// Guards the per-frame cost of a registered downloader: a single object allocated on the
    /// engine thread in any of the 100 measured frames fails the test.
    /// </summary>
    [Fact]
    public void FramesWithAnIdleDownloaderAllocateNothing()
    {
        BuildPackage(_kit.PackageFolder);
        var server = _kit.Serve();
        var package = _kit.OpenHost(AssetTestKit.PackageUrl(server.BaseUrl));
        // A downloader that is made but never started stays registered, as after an update with nothing to fetch.
        _ = package.CreateDownloader(10, 3);
        // Lets one-time work, such as first-use initialisation, happen before the measurement, so
        // that it is not counted as a cost of each frame.
        _kit.Step(30);

        // The counter covers the calling thread alone. That is the thread that steps the engine,
        // so allocations by the server or by workers do not disturb the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        _kit.Step(100);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// Reads the CRC handed to the services at each open of the bundle: the manifest's value means
    /// a full pass was asked for, 0 means it was skipped. The skip lasts as long as the manifest
    /// that was active when the pass ran.
    /// </summary>
    [Fact]
    public void AReopenedBundleSkipsItsCrcPassUntilTheNextManifest()
    {
        var package = Downloaded(out var manifest);
        uint crc = manifest.Bundles.Single(b => b.BundleName == "big").BundleCrc;

        // A synchronous load is finished when the call returns, so no frame is stepped here. The
        // release closes the bundle; without it the next load would share the open stream and
        // record no CRC.
        void LoadAndRelease()
        {
            var handle = package.LoadAsset("Assets/Big.bytes");
            AssetTestKit.Succeeded(handle);
            handle.Release();
        }

        // Released in between, so each load opens the bundle again.
        LoadAndRelease();
        // The second open takes the asynchronous route, which shows that a check made by a
        // synchronous load counts for it too.
        var reopen = _kit.Run(package.LoadAssetAsync("Assets/Big.bytes"));
        AssetTestKit.Succeeded(reopen);
        reopen.Release();
        // The same version is applied again on purpose: applying a manifest is enough to forget
        // earlier checks, even when no file differs.
        AssetTestKit.Succeeded(_kit.Run(package.UpdateManifestAsync("7", 10)));
        LoadAndRelease();

        // First load, reopening, and load after the manifest update, in that order.
        Assert.Equal([crc, 0u, crc], _kit.Services.StreamCrcs);
    }

    /// <summary>
    /// Covers what a read ahead saves its later load: the bytes are handed over, and the bundle's
    /// check is not repeated. Both assets lie in the "code" bundle, so a check per asset would show
    /// up as a second CRC.
    /// </summary>
    [Fact]
    public void AssetsReadAheadServeTheirLoadsAfterOneCheckOfTheirBundleUntilTheNextManifest()
    {
        var package = Downloaded(out var manifest);
        uint crc = manifest.Bundles.Single(b => b.BundleName == "code").BundleCrc;
        const string list = "Assets/HotUpdate/Compiled/AOT.bytes";
        const string code = "Assets/HotUpdate/Compiled/HotUpdate.Code.dll.bytes";
        // Both reads are requested before either is waited for, so they may overlap, and the
        // bundle must still be checked once.
        var ahead = new[] { package.ReadAhead(list), package.ReadAhead(code) };
        // Finished blocks this thread and steps no frame, so a read ahead that needed the engine
        // to advance would time out here.
        byte[]?[] reads = [AssetTestKit.Finished(ahead[0]), AssetTestKit.Finished(ahead[1])];
        Assert.Equal("aot-list", Encoding.UTF8.GetString(reads[0]!));

        // Each load takes its asset as read, and the bundle's whole-file check ran once, on a worker.
        var listHandle = package.LoadAsset(list);
        var codeHandle = _kit.Run(package.LoadAssetAsync(code));
        // Compares references, not contents: a load that read the file again would return equal
        // bytes in another array and fail.
        Assert.Same(reads[0], listHandle.Bytes);
        Assert.Same(reads[1], codeHandle.Bytes);
        // Zero entries are opens without a check and are dropped. Two reads ahead and two loads
        // leave one real check.
        Assert.Equal([crc], _kit.Services.StreamCrcs.Where(c => c != 0));
        listHandle.Release();
        codeHandle.Release();

        // A read made under an earlier manifest (here of the same files) serves no load: that load checks and reads anew.
        byte[]? stale = AssetTestKit.Finished(package.ReadAhead(list));
        AssetTestKit.Succeeded(_kit.Run(package.UpdateManifestAsync("7", 10)));
        var fresh = package.LoadAsset(list);
        Assert.Equal("aot-list", fresh.Text);
        // The text is equal because the files are the same, so a different array is the proof that
        // the old read was not used.
        Assert.NotSame(stale, fresh.Bytes);
        // One check from the first reads ahead and one from the load after the update. A third
        // entry would mean that the stale read had checked the bundle again.
        Assert.Equal([crc, crc], _kit.Services.StreamCrcs.Where(c => c != 0));
    }

    /// <summary>
    /// Splits the duties for a damaged file: the read ahead returns null and leaves the file alone,
    /// and the load that follows reports the mismatch and deletes it.
    /// </summary>
    [Fact]
    public void AFileThatFailsItsCheckAheadIsKeptForItsLoadToReportAndDelete()
    {
        var package = Downloaded(out var manifest);
        string big = Path.Combine(_kit.CacheBundles, manifest.Bundles.Single(b => b.BundleName == "big").FileName);
        byte[] bytes = File.ReadAllBytes(big);
        // Flips one bit near the end and keeps the length, so a check of the file size cannot
        // notice the damage; the content has to be hashed.
        bytes[^10] ^= 0x40;
        File.WriteAllBytes(big, bytes);

        Assert.Null(AssetTestKit.Finished(package.ReadAhead("Assets/Big.bytes")));
        // Must be asserted before the load below, which deletes the file itself.
        Assert.True(File.Exists(big), "a check ahead deleted the file");
        var load = package.LoadAsset("Assets/Big.bytes");
        // The load reports through LastError instead of throwing, so a caller has to look at the
        // handle.
        Assert.Contains("does not match its manifest hash", load.LastError, StringComparison.Ordinal);
        Assert.False(File.Exists(big), "the damaged cache file was kept");
        // Locations the manifest does not know read nothing.
        Assert.Null(AssetTestKit.Finished(package.ReadAhead("Assets/Nowhere.bytes")));
    }

    /// <summary>
    /// Two assets that fit the read-ahead budget singly but not together show which bytes are kept.
    /// Going over the budget does not fail a read; it just means that the bytes are not stored for
    /// the load.
    /// </summary>
    [Fact]
    public void ReadsAheadKeepNoMoreThanTheirBudgetForTheirLoads()
    {
        const int size = 20 * 1024 * 1024;
        // Guards the test's own premise: 2 x 20 MiB is 41,943,040 bytes, and if the budget were
        // raised to that or more, both reads would be kept and the test would prove nothing.
        Assert.True(2L * size > AssetPackage.MaxReadAheadBytes);
        new TestPackageBuilder(AssetTestKit.Package, "7")
            .RandomBundle("first", "Assets/First.bytes", size, 1)
            .RandomBundle("second", "Assets/Second.bytes", size, 2)
            .Build(_kit.PackageFolder, _kit.Key);
        var package = _kit.OpenHost(AssetTestKit.PackageUrl(_kit.Serve().BaseUrl));
        var downloader = package.CreateDownloader(10, 3);
        downloader.BeginDownload();
        AssetTestKit.Succeeded(_kit.Run(downloader));

        // Waited for before the second read is requested, so it is certain which of the two takes
        // the budget.
        byte[]? first = AssetTestKit.Finished(package.ReadAhead("Assets/First.bytes"));
        byte[]? second = AssetTestKit.Finished(package.ReadAhead("Assets/Second.bytes"));
        Assert.Equal(size, first?.Length);
        Assert.Equal(size, second?.Length);
        // The first fits the budget and is kept for its load; the second is its caller's only, and its load reads its own.
        Assert.Same(first, package.LoadAsset("Assets/First.bytes").Bytes);
        var secondLoad = package.LoadAsset("Assets/Second.bytes");
        // Another array with equal contents: the load read the bundle itself and still got the
        // right bytes.
        Assert.NotSame(second, secondLoad.Bytes);
        Assert.Equal(second, secondLoad.Bytes);
    }

    /// <summary>
    /// Joins two rules: a reopened file skips its check under the same manifest, and a new manifest
    /// ends that skip. Damage done between the two is therefore found by the first load after the
    /// update.
    /// </summary>
    [Fact]
    public void ACachedFileChangedOnDiskIsHashCheckedAgainUnderTheNextManifestAndDeleted()
    {
        var package = Downloaded(out var manifest);
        var first = package.LoadAsset("Assets/Big.bytes");
        AssetTestKit.Succeeded(first);
        // Closes the bundle, so that the later load has to open the changed file instead of using
        // a stream that is already open.
        first.Release();

        string big = Path.Combine(_kit.CacheBundles, manifest.Bundles.Single(b => b.BundleName == "big").FileName);
        byte[] bytes = File.ReadAllBytes(big);
        bytes[^10] ^= 0x40;
        File.WriteAllBytes(big, bytes);
        // Without this update the earlier successful check would still stand and the reopening
        // would not look at the contents again.
        AssetTestKit.Succeeded(_kit.Run(package.UpdateManifestAsync("7", 10)));

        var again = package.LoadAsset("Assets/Big.bytes");
        Assert.Contains("does not match its manifest hash", again.LastError, StringComparison.Ordinal);
        Assert.False(File.Exists(big), "the damaged cache file was kept");
    }

    /// <summary>
    /// Separates the two halves of an asynchronous load: the work starts with the request and can
    /// end without a frame, while completion is published by a frame.
    /// </summary>
    [Fact]
    public void AsyncLoadsStartWhenRequestedAndEndInTheNextFrame()
    {
        var package = Downloaded(out _);

        var load = package.LoadAssetAsync("Assets/HotUpdate/Compiled/HotUpdate.Code.dll.bytes", priority: 2);
        Assert.Equal(2, load.Priority);
        // No frame has been stepped since the request, so the load can only have been started by
        // the call itself.
        Assert.True(load.Started, "the load waited for a frame to start");
        // Spins without stepping, which proves that the work does not depend on the engine's
        // frames.
        Assert.True(SpinWait.SpinUntil(() => load.WorkEnded, TimeSpan.FromSeconds(10)));
        // The work has ended, yet the handle is not done: code on the main thread sees the change
        // in a frame, not in the middle of its own.
        Assert.False(load.IsDone);
        _kit.Step();
        AssetTestKit.Succeeded(load);
        Assert.Equal(new byte[] { 1, 2, 3, 4 }, load.Bytes);
        load.Release();

        // A scene load reads its document from the start as well; a hold lifted at once does not keep it waiting.
        var scene = package.LoadSceneAsync("Assets/HotUpdate/Main/Scene/Game.scene", SceneLoadMode.Single, suspendLoad: true, priority: 3);
        // Resumed before the document is read, so the hold must be recorded as lifted and not be
        // applied later.
        scene.ResumeActivation();
        Assert.True(scene.DocumentLoad is { Started: true }, "the scene's document waited for a frame to start");
        // The scene passes its priority on to the load of its document; otherwise the reading
        // would run at another priority than the caller asked for.
        Assert.Equal((3, 3), (scene.Priority, scene.DocumentLoad.Priority));
        Assert.True(SpinWait.SpinUntil(() => scene.DocumentLoad.WorkEnded, TimeSpan.FromSeconds(10)));
        AssetTestKit.Succeeded(_kit.Run(scene));
        Assert.Equal("Game", SceneManager.ActiveSceneName);
    }

    /// <summary>
    /// Follows one installation through its life: empty cache, download, loads, a held scene, a
    /// second run from the cache, clearing, and refilling a folder that has vanished. The steps
    /// build on each other's files, so their order matters.
    /// </summary>
    [Fact]
    public void VersionManifestDownloadAndLoadsThenCachedOnTheNextRun()
    {
        var manifest = BuildPackage(_kit.PackageFolder);
        var server = _kit.Serve();
        AssetPackage package;
        using (var log = EngineLog.Capture())
        {
            package = _kit.OpenHost(AssetTestKit.PackageUrl(server.BaseUrl));
            // A fresh install has no cached manifest yet: that is no failed read.
            Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Warning);
        }
        Assert.Equal("7", package.ActiveVersion);
        // OpenHost asks for the version with time ticks, which gives the address a varying query.
        // The request below leaves them out, so there the file name is followed directly by the
        // status.
        Assert.Contains(_kit.ServerLog, l => l.Contains("/Linux/main/main.version?t="));
        Assert.Contains(_kit.ServerLog, l => l.Contains("/Linux/main/main_7.manifest 200 "));
        AssetTestKit.Succeeded(_kit.Run(package.RequestVersionAsync(appendTimeTicks: false, timeout: 10)));
        Assert.Contains(_kit.ServerLog, l => l.Contains("/Linux/main/main.version 200 "));
        // The manifest is known but no bundle is cached, so the load fails at once with a message
        // naming the file instead of fetching it.
        var notYet = package.LoadAsset("Assets/Big.bytes");
        string bigFile = manifest.Bundles.Single(b => b.BundleName == "big").FileName;
        Assert.Equal($"Bundle file '{bigFile}' of package 'main' is not available; download it first.", notYet.LastError);

        var downloader = package.CreateDownloader(10, 3);
        Assert.Equal(3, downloader.TotalDownloadCount);
        Assert.Equal(manifest.Bundles.Sum(b => b.FileSize), downloader.TotalDownloadBytes);
        var reports = new List<DownloadProgress>();
        // Subscribed before the download begins, so the list holds the reports from the start and
        // its last entry is the final state.
        downloader.DownloadProgressCallback += reports.Add;
        downloader.BeginDownload();
        AssetTestKit.Succeeded(_kit.Run(downloader));
        var last = reports[^1];
        // Compares the whole report: full progress, 3 of 3 files, and equal byte counts for done
        // and total.
        Assert.Equal(new DownloadProgress("main", 1f, 3, 3, downloader.TotalDownloadBytes, downloader.TotalDownloadBytes), last);
        // A .part file left here would mean that a finished download was not moved to its final
        // name.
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
        // A scene load that fails never shows as complete.
        var noScene = _kit.Run(package.LoadSceneAsync("Assets/Missing.scene"));
        Assert.Equal((OperationStatus.Failed, 0f), (noScene.Status, noScene.Progress));
        sync.Release();
        async.Release();

        // Scene with held activation: progress is 0 while the document is read, follows the engine's load (0.5 on the
        // way) and stops at 0.9 until resumed; a loaded scene shows 1.
        var scene = package.LoadSceneAsync("Assets/HotUpdate/Main/Scene/Game.scene", SceneLoadMode.Single, suspendLoad: true);
        var shown = new List<float>();
        // The limit of 200 rounds makes a stuck load fail at the assertions below instead of
        // hanging the run.
        for (int i = 0; i < 200 && scene.Progress < 0.9f; i++)
        {
            if (scene.DocumentLoad is not { IsDone: true })
            {
                Assert.Equal(0f, scene.Progress);
            }
            // Recorded before the step, so the list holds the values on the way; 0.9 itself ends
            // the loop and is asserted separately.
            shown.Add(scene.Progress);
            _kit.Step();
            Thread.Sleep(1);
        }
        Assert.Contains(0.5f, shown);
        Assert.Equal(0.9f, scene.Progress);
        // Further frames must not let the scene through: the hold ends with ResumeActivation, not
        // with time.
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
        // Replaces engine and package manager but keeps the cache folder and the server, which is
        // what a restart of the game looks like.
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
        // Still nothing to fetch, so the clearing removed the stray file and none of the three
        // bundles. A downloader counts its files when it is made, hence a new one for each check.
        Assert.Equal(0, again.CreateDownloader(10, 3).TotalDownloadCount);

        // Clearing the cache removes every bundle file; a downloader then needs them all again.
        AssetTestKit.Succeeded(_kit.Run(again.ClearCacheAsync(CacheClearMode.AllBundleFiles)));
        Assert.Empty(Directory.GetFiles(_kit.CacheBundles));
        Assert.Equal(3, again.CreateDownloader(10, 3).TotalDownloadCount);

        // The bundle folder removed from outside while the game runs: the download makes it again.
        Directory.Delete(_kit.CacheBundles, recursive: true);
        var refill = again.CreateDownloader(10, 0);
        refill.BeginDownload();
        AssetTestKit.Succeeded(_kit.Run(refill));
        AssetTestKit.Succeeded(again.LoadAsset("Assets/Big.bytes"));
    }

    /// <summary>
    /// Follows the reference count of an open bundle through the service counters and the process's
    /// own file descriptors. The descriptor count shows a leak that the handles themselves would
    /// not reveal.
    /// </summary>
    [Fact]
    public void ABundleStaysOpenWhileAHandleHoldsItAndClosesWithTheLastRelease()
    {
        var package = Downloaded(out var manifest);
        string code = Path.Combine(_kit.CacheBundles, manifest.Bundles.Single(b => b.BundleName == "code").FileName);
        const string Aot = "Assets/HotUpdate/Compiled/AOT.bytes";
        const string Dll = "Assets/HotUpdate/Compiled/HotUpdate.Code.dll.bytes";

        // Two handles on one bundle share one open file; a handle released twice gives back one use. A load made now
        // asks the service's synchronous route.
        var a = package.LoadAsset(Aot);
        var b = package.LoadAsset(Dll);
        // Two loads, but one stream opened, none of it through the asynchronous route, and one
        // descriptor on the file.
        Assert.Equal((1, 0, 1), (_kit.Services.StreamLoads, _kit.Services.AsyncLoads, OpenHandles(code)));
        a.Release();
        // The repeated release must not use up the share held by b; if it did, the file would be
        // closed under a handle still in use.
        a.Release();
        Assert.Equal(1, OpenHandles(code));
        var c = package.LoadAsset(Aot);
        // The bundle was still open for b, so this load joined it and the stream count stayed at
        // 1.
        Assert.Equal(1, _kit.Services.StreamLoads);
        b.Release();
        Assert.Equal(1, OpenHandles(code));
        c.Release();
        Assert.Equal(0, OpenHandles(code));

        // An asynchronous load keeps the bundle until released; one released while loading gives it back when it ends.
        var held = _kit.Run(package.LoadAssetAsync(Dll));
        AssetTestKit.Succeeded(held);
        // The bundle had been closed, so it was opened a second time. StreamLoads counts both
        // routes, and AsyncLoads the asynchronous share of them: 2 and 1.
        Assert.Equal((2, 1, 1), (_kit.Services.StreamLoads, _kit.Services.AsyncLoads, OpenHandles(code)));
        var early = package.LoadAssetAsync(Aot);
        early.Release();
        // A release during loading does not cancel the load: it still succeeds and then gives its
        // share back, so just the one of held remains.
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
        // The package has already closed the file; a late release must be harmless, because game
        // code may let go of handles after the package is gone.
        kept.Release();
    }

    /// <summary>
    /// Both releases have a bundle named "rules" but with different contents and file names. Open
    /// bundles therefore cannot be matched by bundle name alone, or the new load would be given the
    /// old file.
    /// </summary>
    [Fact]
    public void ALoadUnderANewManifestGetsItsBundleWhileAHandleStillHoldsTheOldFileOfThatName()
    {
        const string Location = "Assets/Rules.txt";
        var server = _kit.Serve();
        new TestPackageBuilder(AssetTestKit.Package, "1").Release(1).Bundle("rules", w => w.AddText(Location, "first rules")).Build(_kit.PackageFolder, _kit.Key);
        var package = _kit.OpenHost(AssetTestKit.PackageUrl(server.BaseUrl));
        var download = package.CreateDownloader(10, 0);
        download.BeginDownload();
        AssetTestKit.Succeeded(_kit.Run(download));
        var held = package.LoadAsset(Location);
        Assert.Equal("first rules", held.Text);
        // Taken before the switch, since afterwards ActiveManifest names the files of the second
        // release.
        string first = Path.Combine(_kit.CacheBundles, package.ActiveManifest!.Bundles[0].FileName);

        // The running game switches to the next release while it still holds the old asset.
        var next = new TestPackageBuilder(AssetTestKit.Package, "2").Release(2).Bundle("rules", w => w.AddText(Location, "second rules")).Build(_kit.PackageFolder, _kit.Key);
        // Asks for version "2" directly; the manifest update does not need a version request
        // before it.
        AssetTestKit.Succeeded(_kit.Run(package.UpdateManifestAsync("2", 10)));
        download = package.CreateDownloader(10, 0);
        download.BeginDownload();
        AssetTestKit.Succeeded(_kit.Run(download));
        var fresh = package.LoadAsset(Location);
        Assert.Equal("second rules", fresh.Text);
        Assert.Equal("first rules", held.Text);

        // Each file closes with the last handle on it.
        string second = Path.Combine(_kit.CacheBundles, next.Bundles[0].FileName);
        held.Release();
        // The old file closes although the new one of the same bundle name stays open, so the two
        // are counted separately.
        Assert.Equal((0, 1), (OpenHandles(first), OpenHandles(second)));
        fresh.Release();
        Assert.Equal(0, OpenHandles(second));
    }

    /// <summary>How many of this process's file descriptors are open on the file.</summary>
    private static int OpenHandles(string path) =>
        new DirectoryInfo("/proc/self/fd").GetFileSystemInfos().Count(fd =>
        {
            // The entries of /proc/self/fd are symbolic links to the open files, so the path has
            // to match the link target exactly. A descriptor can be closed between the listing and
            // this read; the resulting IOException counts as not open.
            try
            {
                return fd.LinkTarget == path;
            }
            catch (IOException)
            {
                return false;
            }
        });

    /// <summary>
    /// Covers the order of the hosts: with the main one dead, version, manifest and bundles come
    /// from the fallback; with both dead, the error names the two in the order tried.
    /// </summary>
    [Fact]
    public void FallbackUrlServesWhenTheMainHostIsDown()
    {
        BuildPackage(_kit.PackageFolder);
        var server = _kit.Serve();
        int deadPort = DeadPort();
        string deadMain = AssetTestKit.PackageUrl($"http://127.0.0.1:{deadPort}/");
        var package = _kit.OpenHost(deadMain, AssetTestKit.PackageUrl(server.BaseUrl));
        var downloader = package.CreateDownloader(10, 0);
        downloader.BeginDownload();
        AssetTestKit.Succeeded(_kit.Run(downloader));
        AssetTestKit.Succeeded(package.LoadAsset("Assets/Big.bytes"));

        // Both hosts down: the message names each host with its reason.
        int otherDeadPort = DeadPort();
        // A port is free again when DeadPort returns, so the system may hand out the same number
        // twice. Equal ports would make the two hosts in the expected message indistinguishable.
        while (otherDeadPort == deadPort)
        {
            otherDeadPort = DeadPort();
        }
        _kit.StartEngine();
        var stranded = AssetPackageManager.CreatePackage(AssetTestKit.Package);
        // Initialisation succeeds although neither host answers; the failure shows up with the
        // version request, the first step that needs one.
        AssetTestKit.Succeeded(_kit.Run(stranded.InitializeAsync(_kit.HostMode(deadMain, AssetTestKit.PackageUrl($"http://127.0.0.1:{otherDeadPort}/")))));
        var version = _kit.Run(stranded.RequestVersionAsync(appendTimeTicks: true, timeout: 10));
        Assert.Equal(OperationStatus.Failed, version.Status);
        Assert.Equal($"Could not get main.version from 127.0.0.1:{deadPort} (the host cannot be reached) or 127.0.0.1:{otherDeadPort} (the host cannot be reached).", version.Error);
    }

    /// <summary>A port that was just free and now has no listener.</summary>
    private static int DeadPort()
    {
        // Port 0 lets the system choose a free port, which can be read from the endpoint once the
        // listener has started and before it is stopped.
        var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        int port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    /// <summary>
    /// No server is started here, so whatever succeeds came from the packaged folder. The version
    /// "3" differs from the default "7", which shows that it was read from the copy.
    /// </summary>
    [Fact]
    public void OfflineModeUsesThePackagedCopyOnly()
    {
        // A missing packaged folder gives null instead of an exception, so callers have to test
        // the result before adding parameters.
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
        // Nothing to fetch: the downloader ends at once, done and complete, though there is no host and no cache.
        var nothing = package.CreateDownloader(10, 3);
        // Progress is 0 until the downloader has been run, even with nothing to do; it turns to 1
        // on completion, so it does not divide by the zero total.
        Assert.Equal((0, 0L, 0f), (nothing.TotalDownloadCount, nothing.TotalDownloadBytes, nothing.Progress));
        AssetTestKit.Succeeded(_kit.Run(nothing));
        Assert.Equal(1f, nothing.Progress);
        var handle = package.LoadAsset("Assets/HotUpdate/Compiled/AOT.bytes");
        AssetTestKit.Succeeded(handle);
        Assert.Equal("aot-list", handle.Text);

        // Another package has no packaged copy: offline initialisation fails with a clear error.
        var other = AssetPackageManager.CreatePackage("dlc");
        // The same root is passed, but it has no folder named "dlc": the packaged copy is looked
        // up by package name.
        var init = _kit.Run(other.InitializeAsync(new OfflinePlayModeParameters { BuiltinFileSystemParameters = builtin }));
        Assert.Equal(OperationStatus.Failed, init.Status);
        Assert.Equal("Package 'dlc' has no packaged copy.", init.Error);
    }

    /// <summary>
    /// The first text selects the damage and the operation in the test below, so a new row needs a
    /// matching branch there. The second is compared as the whole error message.
    /// </summary>
    public static TheoryData<string, string> PackagedCopiesThatCannotServe => new()
    {
        { "a version file over its limit", "main.version in the packaged copy is larger than the 4 KiB limit." },
        { "a version file naming no version", "main.version from the packaged copy does not hold a valid package version." },
        { "a manifest over its limit", "main_3.manifest in the packaged copy is larger than the 16 MiB limit." },
    };

    [Theory]
    [MemberData(nameof(PackagedCopiesThatCannotServe))]
    public void OfflinePlayWithAPackagedCopyThatCannotServeNamesTheFileAndTheCopy(string fault, string error)
    {
        string folder = Path.Combine(_kit.BuiltinRoot, AssetTestKit.Package);
        BuildPackage(folder, "3");
        string damaged = Path.Combine(folder, fault == "a manifest over its limit" ? PackageLayout.ManifestFileName(AssetTestKit.Package, "3") : PackageLayout.VersionFileName(AssetTestKit.Package));
        if (fault == "a version file naming no version")
        {
            // The version becomes part of the manifest's file name, so text with a path in it has
            // to be refused before it is used.
            File.WriteAllText(damaged, "../3");
        }
        else
        {
            using var file = new FileStream(damaged, FileMode.Open);
            // One byte over the limit, the smallest size that must be refused: 4097 bytes for the
            // version file. The file is closed at the end of this block, before the package reads
            // it.
            file.SetLength((fault == "a manifest over its limit" ? PackageLayout.MaxManifestFileBytes : PackageLayout.MaxVersionFileBytes) + 1);
        }
        var builtin = FileSystemParameters.CreateDefaultBuiltinFileSystemParameters(_kit.Services, _kit.BuiltinRoot)!;
        builtin.AddParameter(FileSystemParameterNames.ManifestServices, _kit.Services);
        var package = AssetPackageManager.CreatePackage(AssetTestKit.Package);
        // Initialisation succeeds with the damaged copy; the fault comes out in the operation that
        // reads the file.
        AssetTestKit.Succeeded(_kit.Run(package.InitializeAsync(new OfflinePlayModeParameters { BuiltinFileSystemParameters = builtin })));

        // The manifest case names version "3" itself, so its own step is what fails and not the
        // version request before it.
        AssetOperation failed = fault == "a manifest over its limit" ? package.UpdateManifestAsync("3") : package.RequestVersionAsync(appendTimeTicks: false);
        _kit.Run(failed);

        Assert.Equal(OperationStatus.Failed, failed.Status);
        Assert.Equal(error, failed.Error);
    }

    /// <summary>
    /// Runs with and without the packaged version file. In both cases the version comes from the
    /// host, and the packaged copy supplies the manifest and bundles that match it.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void HostModeTakesBundlesFromThePackagedCopyWhenItHasThem(bool packagedVersionFile)
    {
        BuildPackage(_kit.PackageFolder);
        string packagedFolder = Path.Combine(_kit.BuiltinRoot, AssetTestKit.Package);
        BuildPackage(packagedFolder);
        if (!packagedVersionFile)
        {
            // A copy whose own version is not known still serves the manifest of the version it holds.
            File.Delete(Path.Combine(packagedFolder, PackageLayout.VersionFileName(AssetTestKit.Package)));
        }
        var server = _kit.Serve();
        var package = _kit.OpenHost(AssetTestKit.PackageUrl(server.BaseUrl), withBuiltin: true);
        // The server has the same manifest, so the missing request proves that the packaged one
        // was taken.
        Assert.DoesNotContain(_kit.ServerLog, l => l.Contains(".manifest"));

        // Nothing to fetch: the downloader ends without being begun, tidies the cache and reports itself complete.
        string stale = Path.Combine(_kit.CacheBundles, "old_0123456789abcdef.bundle");
        File.WriteAllBytes(stale, new byte[10]);
        var nothing = package.CreateDownloader(10, 3);
        Assert.Equal(0, nothing.TotalDownloadCount);
        var reports = new List<DownloadProgress>();
        nothing.DownloadProgressCallback += reports.Add;
        AssetTestKit.Succeeded(_kit.Run(nothing));
        Assert.False(File.Exists(stale));
        // Zero files and zero bytes with full progress: an empty download still sends a closing
        // report, after a first one at 0.
        Assert.Equal(new DownloadProgress("main", 1f, 0, 0, 0, 0), reports[^1]);
        Assert.Equal(0f, reports[0].Progress);
        AssetTestKit.Succeeded(package.LoadAsset("Assets/Big.bytes"));

        // A packaged copy that lacks a file: only that file is downloaded.
        var big = package.ActiveManifest!.Bundles.Single(b => b.BundleName == "big");
        File.Delete(Path.Combine(_kit.BuiltinRoot, AssetTestKit.Package, big.FileName));
        var downloader = package.CreateDownloader(10, 3);
        // The downloader looks at the packaged files when it is made, so the deleted bundle is its
        // whole total.
        Assert.Equal(big.FileSize, downloader.TotalDownloadBytes);
    }

    public static TheoryData<string, Type> MissingArguments => new()
    {
        { "a cache without remote services", typeof(ArgumentNullException) },
        { "a parameter with an empty name", typeof(ArgumentException) },
        { "a parameter without a value", typeof(ArgumentNullException) },
        { "the release files of no manifest", typeof(ArgumentNullException) },
        { "a start of no release", typeof(ArgumentNullException) },
        { "no release recorded as started", typeof(ArgumentNullException) },
        { "no release recorded as skipped", typeof(ArgumentNullException) },
    };

    /// <summary>
    /// A null or empty argument must fail in the call itself, not later in an operation or task
    /// where its cause would be harder to find.
    /// </summary>
    [Theory]
    [MemberData(nameof(MissingArguments))]
    public void APublicCallRefusesAMissingArgumentAtOnce(string call, Type error)
    {
        var cache = _kit.HostMode("http://127.0.0.1:1/main").CacheFileSystemParameters!;
        var package = AssetPackageManager.CreatePackage(AssetTestKit.Package);
        // The last row has no arm of its own and is served by the default one. A new row needs its
        // own arm, or it would silently test that call instead.
        Action act = call switch
        {
            "a cache without remote services" => () => FileSystemParameters.CreateDefaultCacheFileSystemParameters(null!, _kit.Services, _kit.CacheRoot),
            "a parameter with an empty name" => () => cache.AddParameter(string.Empty, _kit.Services),
            "a parameter without a value" => () => cache.AddParameter("OTHER", null!),
            "the release files of no manifest" => () => ReleaseFiles.Of(null!),
            "a start of no release" => () => package.CountStartAsync(null!),
            "no release recorded as started" => () => package.RecordStartedAsync(null!),
            _ => () => package.RecordFallBackShownAsync(null!),
        };
        // Throws wants the exact type, so ArgumentNullException does not pass for
        // ArgumentException. The returned tasks are discarded, so an error stored in a task would
        // not count.
        Assert.Throws(error, act);
        // HostMode added this one entry; the refused calls must leave nothing behind in the
        // parameters.
        Assert.Equal([FileSystemParameterNames.ManifestServices], cache.Parameters.Keys);
    }

    /// <summary>
    /// Clearing differs from the calls in the theory below: on a package that is not ready it
    /// returns a failed operation instead of throwing. Destroying succeeds even without
    /// initialisation and removes the package from the manager.
    /// </summary>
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
        Assert.Equal("The package has been destroyed.", _kit.Run(package.ClearCacheAsync()).Error);
    }

    /// <summary>
    /// The rows with a missing argument use a package that is not initialised, yet expect
    /// ArgumentNullException: arguments are checked before the package's state. A null message
    /// means that just the type is compared.
    /// </summary>
    public static TheoryData<string, string, Type, string?> CallsThePackageIsNotReadyFor => new()
    {
        { "fresh", "initialise without a play mode", typeof(ArgumentNullException), null },
        { "fresh", "update to no version", typeof(ArgumentNullException), null },
        { "fresh", "load no location now", typeof(ArgumentNullException), null },
        { "fresh", "load no location", typeof(ArgumentNullException), null },
        { "fresh", "load no scene", typeof(ArgumentNullException), null },
        { "fresh", "request the version", typeof(InvalidOperationException), "The package is not initialised." },
        { "fresh", "update the manifest", typeof(InvalidOperationException), "The package is not initialised." },
        { "destroyed", "initialise", typeof(InvalidOperationException), "The package has been destroyed." },
        { "destroyed", "request the version", typeof(InvalidOperationException), "The package has been destroyed." },
        { "destroyed", "update the manifest", typeof(InvalidOperationException), "The package has been destroyed." },
        { "destroyed", "load", typeof(InvalidOperationException), "The package has been destroyed." },
        { "destroyed", "load a scene", typeof(InvalidOperationException), "The package has been destroyed." },
    };

    [Theory]
    [MemberData(nameof(CallsThePackageIsNotReadyFor))]
    public void ACallThePackageIsNotReadyForThrowsAtOnce(string state, string call, Type error, string? message)
    {
        var package = AssetPackageManager.CreatePackage(AssetTestKit.Package);
        if (state == "destroyed")
        {
            // No server is needed at this address, because initialisation does not contact the
            // host. The package is initialised first, so the rows cover one that was in use before
            // it was destroyed.
            AssetTestKit.Succeeded(_kit.Run(package.InitializeAsync(_kit.HostMode("http://127.0.0.1:9/"))));
            AssetTestKit.Succeeded(_kit.Run(package.DestroyAsync()));
        }
        // The calls are wrapped and not run through the kit, so the exception has to come from the
        // call itself and not from a later frame.
        Action act = call switch
        {
            "initialise without a play mode" => () => package.InitializeAsync(null!),
            "initialise" => () => package.InitializeAsync(_kit.HostMode("http://127.0.0.1:9/")),
            "update to no version" => () => package.UpdateManifestAsync(null!),
            "load no location now" => () => package.LoadAsset(null!),
            "load no location" => () => package.LoadAssetAsync(null!),
            "load no scene" => () => package.LoadSceneAsync(null!),
            "request the version" => () => package.RequestVersionAsync(),
            "update the manifest" => () => package.UpdateManifestAsync("1"),
            "load" => () => package.LoadAssetAsync("Assets/Big.bytes"),
            _ => () => package.LoadSceneAsync("Assets/HotUpdate/Main/Scene/Game.scene"),
        };
        var thrown = Assert.Throws(error, act);
        if (message != null)
        {
            Assert.Equal(message, thrown.Message);
        }
    }
}
