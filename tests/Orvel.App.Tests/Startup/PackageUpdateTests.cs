/*
 * Drives the launcher's static package operations without the login screen: updating a package,
 * clearing its cache and loading a scene from it. A test starts a StartupApp, adjusts the
 * launcher's fields, gets a fresh package from NewPackage and starts the operation as a task. The
 * task moves on only while frames run, so RunUntil pumps the app until it completes, and only then
 * are results, callbacks, files and requests checked. Recorder turns the update's callbacks into
 * ordered lists, which makes their sequence part of what is tested. The workspace with its server
 * and packs is shared between tests, so checks on requests start from a count taken inside the
 * test.
 */
using System.Globalization;
using Orvel.Assets;
using Orvel.Core;
using Orvel.Core.Encrypt;
using Orvel.Core.Update;
using Orvel.Engine.App;
using Orvel.Engine.Async;
using Orvel.Engine.Diagnostics;
using Orvel.Engine.Scenes;
using static Orvel.Core.Update.PackageInitializationStatus;

namespace Orvel.App.Tests.Startup;

/// <summary>The package update, cache clearing and scene loading called directly, with the live launcher's configuration.</summary>
[Collection(StartupCollection.Name)]
public sealed class PackageUpdateTests(StartupWorkspace workspace)
{
    /// <summary>A record of every callback, in order.</summary>
    private sealed class Recorder
    {
        /// <summary>
        /// Holds the callbacks of all kinds in one sequence as text, for example "CheckingUpdate",
        /// then "prompt 3 4096", then "start", so order across different callbacks can be compared.
        /// </summary>
        public List<string> Events { get; } = new();

        public List<Exception> Errors { get; } = new();

        /// <summary>
        /// The statuses alone, for tests that compare the steps and not what happened between them.
        /// </summary>
        public List<PackageInitializationStatus> Statuses { get; } = new();

        /// <summary>
        /// The reply to the download prompt, read when the prompt arrives; true accepts the
        /// download.
        /// </summary>
        public bool Answer { get; set; } = true;

        /// <summary>
        /// Each read builds a new set of callbacks, but they write to the same lists. Progress is
        /// recorded without its amount, so tests can only ask whether it was reported. The error
        /// callback completes at once and so does not hold up the update.
        /// </summary>
        public PackageInitializationCallbacks Callbacks => new()
        {
            OnStatusUpdate = s =>
            {
                Statuses.Add(s);
                Events.Add(s.ToString());
            },
            OnVersionUpdate = v => Events.Add("version " + v),
            OnDownloadPrompt = (count, bytes) =>
            {
                Events.Add($"prompt {count} {bytes}");
                return GameTask.FromResult(Answer);
            },
            OnDownloadProgress = p => Events.Add("progress"),
            OnDownloadStart = () => Events.Add("start"),
            OnDownloadComplete = () => Events.Add("complete"),
            OnError = e =>
            {
                Errors.Add(e);
                Events.Add("error");
                return GameTask.CompletedTask;
            },
        };
    }

    /// <summary>
    /// Destroying the manager first drops packages left by an earlier test, so CreateOrGetPackage
    /// has to create one and cannot hand back an old one. Call it after the app is started.
    /// </summary>
    private static AssetPackage NewPackage(string name = "main")
    {
        AssetPackageManager.Destroy();
        AssetPackageManager.Initialize();
        return Bootstrap.CreateOrGetPackage(name);
    }

    /// <summary>
    /// Starts the update and runs frames until it ends; waiting on the task directly would block
    /// the thread that has to run those frames. Result wraps a thrown exception in an
    /// AggregateException, so a test that expects the update to throw waits for the task itself.
    /// </summary>
    private static bool Run(StartupApp app, PackageInitializationCallbacks callbacks, AssetPackage package, EncryptionOption option = EncryptionOption.Xor)
    {
        var update = Bootstrap.UpdatePackage(package, callbacks, option).AsTask();
        Assert.True(app.RunUntil(() => update.IsCompleted), "the update did not end");
        return update.Result;
    }

    /// <summary>
    /// Value 9 is rejected as a platform, while 2 and 5 are known by name but yield no
    /// initialization parameters. The {0} is filled with the name of the platform the test runs on.
    /// </summary>
    [Theory]
    [InlineData(9, typeof(NotSupportedException), "Target platform 9 is not supported yet.")]
    [InlineData(2, typeof(InvalidOperationException), "Failed to create initialization parameters for package platform WeChat (current build target platform: {0})")]
    [InlineData(5, typeof(InvalidOperationException), "Failed to create initialization parameters for package platform GameStore (current build target platform: {0})")]
    public void UnsupportedPlatformsFailThroughTheErrorCallback(int platform, Type kind, string message)
    {
        using var app = new StartupApp(workspace);
        StartupApp.Launcher.targetPlatform = (TargetPlatform)platform;
        var recorder = new Recorder();
        var package = NewPackage();

        Assert.False(Run(app, recorder.Callbacks, package));

        var error = Assert.Single(recorder.Errors);
        Assert.IsType(kind, error);
        Assert.Equal(string.Format(message, Application.GetPlatformName(Application.Platform)), error.Message);
        // The failure comes during the first step, so no later status may be reported.
        Assert.Equal([InitializingPackage], recorder.Statuses);
        Assert.True(package.IsDestroyed);
        Assert.False(AssetPackageManager.ContainsPackage("main"));
        // Shows how far each case gets: 9 is refused while the time slice is still 30, whereas 2
        // and 5 fail after it has been raised to 100.
        Assert.Equal(platform == 9 ? 30 : 100, AssetPackageManager.MaxTimeSlice);
        // The time slice is a static setting, so it is put back to 30 for the tests that follow.
        AssetPackageManager.SetMaxTimeSlice(30);
    }

    [Fact]
    public void WithoutALauncherTheUpdateRefusesToStart()
    {
        using var app = new StartupApp(workspace);
        var package = NewPackage();
        Orvel.Engine.Scene.SceneObject.Destroy(StartupApp.Launcher.Owner);
        app.Host.Step();
        // The destroyed launcher is still the live reference until another is created, so clear it the way a
        // process without any launcher would be.
        typeof(Bootstrap).GetField("_instance", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!.SetValue(null, null);

        // The refusal needs no frame, so the task can be waited for directly. GetResult rethrows
        // the exception itself, without an AggregateException around it.
        var e = Assert.Throws<InvalidOperationException>(() => Bootstrap.UpdatePackage(package, default, EncryptionOption.Xor).AsTask().GetAwaiter().GetResult());
        Assert.Equal("Bootstrap instance not found in the scene.", e.Message);
        // Unlike the other failures, this one leaves the package alone, because the update refuses
        // before it takes the package over.
        Assert.False(package.IsDestroyed);
    }

    [Fact]
    public void WithThePackagedCopyAndNetworkNothingIsDownloaded()
    {
        using var app = new StartupApp(workspace, packagedData: workspace.OfflineData);
        var recorder = new Recorder();

        Assert.True(Run(app, recorder.Callbacks, NewPackage()));

        Assert.Empty(recorder.Errors);
        // The whole sequence is compared, so a prompt or a download event would fail the test.
        // GettingVersion appears twice here, against once for a standalone build, yet the version
        // is reported only once.
        Assert.Equal(
            ["InitializingPackage", "GettingVersion", "GettingVersion", "version " + workspace.Pack.PackageVersion, "UpdatingManifest", "CheckingUpdate", "Completed"],
            recorder.Events);
        Assert.True(app.Log.Contains(LogLevel.Info, "[Bootstrap] AppVersion check"));
    }

    [Fact]
    public void WithAllCallbacksUnsetTheDownloadRunsWithoutAsking()
    {
        using var app = new StartupApp(workspace);
        var package = NewPackage();

        // The default value leaves every callback null; a missing prompt has to count as consent,
        // or the update would return false.
        Assert.True(Run(app, default, package));

        // One file for each bundle in the manifest shows that the download was complete.
        Assert.Equal(workspace.Pack.Manifest.Bundles.Count, Directory.GetFiles(Path.Combine(Application.PersistentDataPath, "AssetCache", "main", "bundles"), "*.bundle").Length);
        // Loading an asset proves that the downloaded bundles can be read and not merely that they
        // exist; the handle is released again afterwards.
        var text = package.LoadAsset(StartupWorkspace.GameScene);
        Assert.True(text.Status == OperationStatus.Succeeded, text.Error);
        text.Release();
        Assert.Equal(0, Orvel.Core.Misc.MessageBox.ActiveCount);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ThePackageVersionRequestCarriesTheTimeValueOnlyWhenConfigured(bool appendTimeTicks)
    {
        using var app = new StartupApp(workspace);
        StartupApp.Launcher.appendTimeTicks = appendTimeTicks;
        // The request list is shared and keeps growing, so entries from before this point are
        // skipped when the version request is looked up.
        int seen = workspace.Requests.Count;
        // Lower bound for the time value; the upper bound is taken after the update, so the value
        // must have been made during this run.
        long from = DateTime.UtcNow.Ticks;

        Assert.True(Run(app, default, NewPackage()));

        string file = "/" + StartupWorkspace.Platform + "/main/main.version";
        string request = Assert.Single(workspace.Requests.Skip(seen), r => r.StartsWith(file, StringComparison.Ordinal));
        if (appendTimeTicks)
        {
            Assert.StartsWith(file + "?t=", request, StringComparison.Ordinal);
            // The 3 skips "?t=", so the rest of the request has to be a plain number of UTC ticks.
            Assert.InRange(long.Parse(request[(file.Length + 3)..], CultureInfo.InvariantCulture), from, DateTime.UtcNow.Ticks);
        }
        else
        {
            Assert.Equal(file, request);
        }
    }

    [Fact]
    public void TheDownloadIsAskedForReportedAndThenCompleted()
    {
        using var app = new StartupApp(workspace);
        var recorder = new Recorder();

        Assert.True(Run(app, recorder.Callbacks, NewPackage()));

        // The prompt is expected to cover every bundle of the manifest, which holds only while
        // nothing has been cached yet.
        long bytes = workspace.Pack.Manifest.Bundles.Sum(b => b.FileSize);
        int files = workspace.Pack.Manifest.Bundles.Count;
        int prompt = recorder.Events.IndexOf($"prompt {files} {bytes}");
        // IndexOf gives -1 for a missing prompt, which cannot be greater than the other index, so
        // this also proves that the prompt was shown.
        Assert.True(prompt > recorder.Events.IndexOf("CheckingUpdate"));
        // The status changes before the start callback, and both follow the answer with nothing in
        // between.
        Assert.Equal(["DownloadingResources", "start"], recorder.Events.Skip(prompt + 1).Take(2));
        Assert.Contains("progress", recorder.Events);
        Assert.Equal(["complete", "Completed"], recorder.Events.TakeLast(2));
        Assert.Empty(recorder.Errors);
    }

    [Fact]
    public void ADeclinedDownloadDestroysThePackageWithoutAnError()
    {
        using var app = new StartupApp(workspace);
        var recorder = new Recorder { Answer = false };
        var package = NewPackage();

        Assert.False(Run(app, recorder.Callbacks, package));

        Assert.Empty(recorder.Errors);
        // The prompt must be the last event: declining is a normal end, reported by the false
        // result alone, with no further status and no error.
        Assert.Equal($"prompt {workspace.Pack.Manifest.Bundles.Count} {workspace.Pack.Manifest.Bundles.Sum(b => b.FileSize)}", recorder.Events[^1]);
        Assert.True(package.IsDestroyed);
    }

    [Fact]
    public void AnotherPackageSkipsTheAppVersionCheckAndComesFromTheHostOnly()
    {
        // The app carries a packaged copy of "dlc" too, but only the main package may play from the app's copy.
        using var app = new StartupApp(workspace, packagedData: workspace.ExtraData);
        var recorder = new Recorder();
        var package = NewPackage(StartupWorkspace.ExtraPackage);

        Assert.True(Run(app, recorder.Callbacks, package));

        Assert.DoesNotContain(app.Log.Entries, e => e.Message.StartsWith("[Bootstrap] AppVersion check", StringComparison.Ordinal));
        var bundles = workspace.ExtraPack.Manifest.Bundles;
        // The prompt names all bundles although the app has a copy of them, so that copy was not
        // used.
        Assert.Contains($"prompt {bundles.Count} {bundles.Sum(b => b.FileSize)}", recorder.Events);
        // Both lists are sorted because the file system promises no order; comparing them whole
        // also catches a surplus file in the cache.
        Assert.Equal(
            bundles.Select(b => b.FileName).Order(),
            Directory.GetFiles(Path.Combine(Application.PersistentDataPath, "AssetCache", StartupWorkspace.ExtraPackage, "bundles")).Select(Path.GetFileName).Order());
        Assert.Equal("extra content", package.LoadAsset(StartupWorkspace.ExtraAsset).Text);
    }

    /// <summary>
    /// The flag is also the expected result: with a packaged copy the update succeeds, and without
    /// one it fails.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void StandalonePlaysThePackagedCopyOnly(bool packaged)
    {
        // Taken before the app starts, so a request made during startup would count too.
        long requests = workspace.Server.RequestCount;
        using var app = new StartupApp(workspace, packagedData: packaged ? workspace.OfflineData : workspace.HostData);
        StartupApp.Launcher.targetPlatform = TargetPlatform.Standalone;
        var recorder = new Recorder();

        Assert.Equal(packaged, Run(app, recorder.Callbacks, NewPackage()));

        if (packaged)
        {
            Assert.Equal([InitializingPackage, GettingVersion, UpdatingManifest, CheckingUpdate, Completed], recorder.Statuses);
            Assert.Empty(recorder.Errors);
        }
        else
        {
            Assert.Equal("The app carries no packaged packages, so a standalone build has nothing to play.", Assert.Single(recorder.Errors).Message);
        }
        // Holds in both cases: a standalone build may not turn to the server even when it has
        // nothing to play.
        Assert.Equal(requests, workspace.Server.RequestCount);
    }

    [Fact]
    public void OfflineWithoutAPackagedCopyReportsTheFailedInitialisation()
    {
        using var app = new StartupApp(workspace, offline: true, packagedData: workspace.HostData);
        var recorder = new Recorder();
        var package = NewPackage();

        Assert.False(Run(app, recorder.Callbacks, package));

        Assert.True(app.Log.Contains(LogLevel.Info, "[Bootstrap] 无网络连接，切换为离线模式"));
        Assert.Equal("Offline play needs a built-in file system.", Assert.Single(recorder.Errors).Message);
        // With neither a network nor a packaged copy the update stops in its first step, before
        // any version is looked up.
        Assert.Equal([InitializingPackage], recorder.Statuses);
        Assert.True(package.IsDestroyed);
    }

    [Fact]
    public void AFailingErrorCallbackStillDestroysThePackage()
    {
        using var app = new StartupApp(workspace);
        // Chosen only to make the update fail, so that the error callback runs.
        StartupApp.Launcher.targetPlatform = (TargetPlatform)7;
        var package = NewPackage();
        var callbacks = new PackageInitializationCallbacks { OnError = _ => throw new InvalidOperationException("dialog broke") };

        // Run is not used here because its Result would wrap the exception that the test wants to
        // see.
        var update = Bootstrap.UpdatePackage(package, callbacks, EncryptionOption.Xor).AsTask();
        Assert.True(app.RunUntil(() => update.IsCompleted));

        // The exception thrown by the callback reaches the caller in place of the failure it was
        // told about.
        Assert.Equal("dialog broke", Assert.Throws<InvalidOperationException>(() => update.GetAwaiter().GetResult()).Message);
        // The package is cleaned up even though the error callback threw, so that step may not
        // depend on the callback ending normally.
        Assert.True(package.IsDestroyed);
    }

    [Fact]
    public void DeletingTheCacheRemovesTheDownloadedBundles()
    {
        using var app = new StartupApp(workspace);
        var package = NewPackage();
        Assert.True(Run(app, default, package));
        string bundles = Path.Combine(Application.PersistentDataPath, "AssetCache", "main", "bundles");
        // Makes sure there is something to delete; otherwise the empty folder at the end would
        // prove nothing.
        Assert.NotEmpty(Directory.GetFiles(bundles));

        var clear = Bootstrap.DeletePackageCache(package).AsTask();
        Assert.True(app.RunUntil(() => clear.IsCompleted));
        Assert.True(clear.Result);
        // GetFiles throws for a missing directory, so this also requires the bundles folder itself
        // to survive the clearing.
        Assert.Empty(Directory.GetFiles(bundles));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AFailedCacheClearIsReportedOnlyToItsCallback(bool withCallback)
    {
        using var app = new StartupApp(workspace);
        var package = NewPackage();
        var errors = new List<Exception>();
        // Null stands for a caller that passes no callback; the failure must then show only in the
        // false result.
        Func<Exception, GameTask>? onError = withCallback ? e => { errors.Add(e); return GameTask.CompletedTask; } : null;

        // A package that was never initialised has no cache to clear.
        var clear = Bootstrap.DeletePackageCache(package, onError).AsTask();
        Assert.True(app.RunUntil(() => clear.IsCompleted));

        Assert.False(clear.Result);
        Assert.Equal(withCallback ? ["The package is not initialised."] : [], errors.Select(e => e.Message));
        // No dialog opens in either case, so a caller who wants to tell the player has to do it in
        // the callback.
        Assert.Equal(0, Orvel.Core.Misc.MessageBox.ActiveCount);
    }

    [Fact]
    public void ASceneLoadReportsProgressBelowNineTenthsThenCompletes()
    {
        // Started offline, so the update that prepares the package has to succeed without the
        // host.
        using var app = new StartupApp(workspace, offline: true);
        var package = NewPackage();
        Assert.True(Run(app, default, package));
        var statuses = new List<SceneLoadStatus>();
        var progress = new List<float>();
        var frames = new List<int>();
        var callbacks = new SceneLoadCallbacks
        {
            OnStatusUpdate = s =>
            {
                statuses.Add(s);
                // Stored at the same index as its status, so the frames of Loading and Completed
                // can be compared at the end.
                frames.Add(Orvel.Engine.Time.EngineClock.FrameCount);
            },
            OnProgressUpdate = progress.Add,
            OnError = _ => throw new InvalidOperationException("no error expected"),
        };

        var load = Bootstrap.LoadHotUpdateScene(package, StartupWorkspace.GameScene, callbacks).AsTask();
        Assert.True(app.RunUntil(() => load.IsCompleted));

        var handle = Assert.IsType<SceneHandle>(load.Result);
        Assert.Equal("Game", handle.Scene!.Name);
        Assert.Equal("Game", SceneManager.ActiveSceneName);
        Assert.Equal([SceneLoadStatus.Loading, SceneLoadStatus.Completed], statuses);
        Assert.Equal(0f, progress[0]);
        Assert.Equal(1f, progress[^1]);
        // The first and last reports are left out because they are exactly 0 and 1. What lies
        // between must stay below 0.9, and an empty middle passes as well.
        Assert.All(progress.Skip(1).SkipLast(1), p => Assert.InRange(p, 0f, 0.8999f));
        // Completed has to arrive in a later frame than Loading, so the load may not finish inside
        // the call that starts it.
        Assert.True(frames[1] > frames[0]);
    }

    public static TheoryData<string, SceneLoadStatus[]> FailingScenes => new()
    {
        // A document that does not parse fails before 0.9; one whose component type exists nowhere fails on activation.
        { StartupWorkspace.BrokenScene, [SceneLoadStatus.Loading, SceneLoadStatus.Failed] },
        { StartupWorkspace.UnbuildableScene, [SceneLoadStatus.Loading, SceneLoadStatus.Completed, SceneLoadStatus.Failed] },
    };

    [Theory]
    [MemberData(nameof(FailingScenes))]
    public void AFailedSceneLoadWaitsForItsErrorCallbackThenReloadsThePreviousScene(string scene, SceneLoadStatus[] expected)
    {
        using var app = new StartupApp(workspace, offline: true);
        var package = NewPackage();
        Assert.True(Run(app, default, package));
        var statuses = new List<SceneLoadStatus>();
        // Plays the part of a player who has not closed the error message yet: the callback's task
        // stays open until the test completes it.
        var dismissed = new GameTaskCompletionSource();
        Exception? reported = null;
        var callbacks = new SceneLoadCallbacks
        {
            OnStatusUpdate = statuses.Add,
            OnError = e =>
            {
                reported = e;
                return dismissed.Task;
            },
        };

        var load = Bootstrap.LoadHotUpdateScene(package, scene, callbacks).AsTask();
        Assert.True(app.RunUntil(() => reported != null));
        // Taken once the error has been reported, so it is the scene on screen while the message
        // is open.
        var before = SceneManager.ActiveScene;
        // A few frames with the callback still pending show that the load neither ends nor changes
        // the scene before it is dismissed.
        app.Host.Step(3);
        Assert.False(load.IsCompleted);
        Assert.Same(before, SceneManager.ActiveScene);

        dismissed.TrySetResult();
        Assert.True(app.RunUntil(() => load.IsCompleted));

        // A failure that the callback has handled ends with a null handle, not with an exception.
        Assert.Null(load.Result);
        Assert.Equal(expected, statuses);
        Assert.False(string.IsNullOrEmpty(reported!.Message));
        Assert.Equal(PlayerApp.StartSceneName, SceneManager.ActiveSceneName);
        // The name is that of the start scene but the object is a new one, so the scene was loaded
        // again and not simply left in place.
        Assert.NotSame(before, SceneManager.ActiveScene);
    }

    [Fact]
    public void AFailedSceneLoadWithoutAnErrorCallbackFailsTheCaller()
    {
        using var app = new StartupApp(workspace, offline: true);
        var package = NewPackage();
        Assert.True(Run(app, default, package));

        // With default callbacks there is nobody to report to, so the exception has to come out of
        // the returned task.
        var load = Bootstrap.LoadHotUpdateScene(package, "Assets/HotUpdate/Main/Scene/Missing.scene.json", default).AsTask();
        Assert.True(app.RunUntil(() => load.IsCompleted));

        var e = Assert.Throws<AssetPackageException>(() => load.GetAwaiter().GetResult());
        Assert.Contains("Missing.scene.json", e.Message, StringComparison.Ordinal);
        // The start scene is still the active one after the failure, so the caller is not left
        // without a scene.
        Assert.Equal(PlayerApp.StartSceneName, SceneManager.ActiveSceneName);
    }
}
