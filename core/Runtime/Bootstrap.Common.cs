using System.Globalization;
using System.Runtime.ExceptionServices;
using Orvel.Assets;
using Orvel.Core.Encrypt;
using Orvel.Core.Misc;
using Orvel.Core.Update;
using Orvel.Engine.App;
using Orvel.Engine.Async;
using Orvel.Engine.Diagnostics;
using Orvel.Engine.Scenes;

namespace Orvel.Core;

public sealed partial class Bootstrap
{
    /// <summary>Most bundle files fetched at once.</summary>
    internal const int MaxConcurrentDownloads = 10;

    /// <summary>Extra attempts for each failed bundle file.</summary>
    internal const int DownloadRetries = 3;

    /// <summary>Seconds before the package version request or the manifest update gives up.</summary>
    internal const int PackageRequestTimeout = 60;

    /// <summary>Scaled seconds between the manifest update and the download check.</summary>
    internal const float ManifestSettleSeconds = 0.05f;

    /// <summary>The per-frame operation budget of the package manager on the mini-game platforms, in milliseconds.</summary>
    internal const long MiniGameTimeSlice = 100;

    /// <summary>Logged when a regular build finds no network and plays from the packaged copy.</summary>
    internal const string OfflineLogLine = "[Bootstrap] 无网络连接，切换为离线模式";

    /// <summary>
    /// The folder name under which packages for the running player are published, for example "Android" or
    /// "StandaloneLinux64"; editors and kinds without a published folder use the engine's own platform name.
    /// </summary>
    public static string GetPlatform()
    {
        var platform = Application.Platform;
        return platform switch
        {
            PlatformKind.MacDesktop => "StandaloneOSX",
            PlatformKind.WindowsDesktop => "StandaloneWindows64",
            PlatformKind.IOS => "iOS",
            PlatformKind.Android => "Android",
            PlatformKind.LinuxDesktop => "StandaloneLinux64",
            PlatformKind.Web => "WebGL",
            PlatformKind.UniversalWindowsX86 or PlatformKind.UniversalWindowsX64 or PlatformKind.UniversalWindowsArm => "WSAPlayer",
            PlatformKind.PlayStation4 => "PS4",
            PlatformKind.XboxOne => "XboxOne",
            PlatformKind.TvOS => "tvOS",
            PlatformKind.Switch => "Switch",
            PlatformKind.XboxSeries => "GameCoreXboxSeries",
            PlatformKind.PlayStation5 => "PS5",
            PlatformKind.VisionOS => "VisionOS",
            _ => Application.GetPlatformName(platform),
        };
    }

    /// <summary>The package manager's package of that name, created when it has none.</summary>
    /// <exception cref="InvalidOperationException">The package manager is not initialised.</exception>
    /// <exception cref="ArgumentException">The name is not a plain folder name.</exception>
    public static AssetPackage CreateOrGetPackage(string packageName) =>
        AssetPackageManager.TryGetPackage(packageName) ?? AssetPackageManager.CreatePackage(packageName);

    /// <summary>
    /// Brings a package up to date: play mode, decryption with <paramref name="encryptionOption"/>'s cipher, app
    /// version check (main package only), version request, manifest update and download, reported through
    /// <paramref name="callbacks"/>. True when the package is ready; after false (a failure, a declined download
    /// or a newer app version) any error has been reported through <c>OnError</c> and the package has been destroyed.
    /// The configuration (hosts, target platform, main package name) is the live launcher's.
    /// </summary>
    /// <exception cref="InvalidOperationException">No launcher is alive.</exception>
    public static GameTask<bool> UpdatePackage(AssetPackage package, PackageInitializationCallbacks callbacks, EncryptionOption encryptionOption) =>
        UpdatePackage(package, callbacks, encryptionOption, guardsStart: false);

    /// <summary>
    /// <see cref="UpdatePackage(AssetPackage, PackageInitializationCallbacks, EncryptionOption)"/>; with
    /// <paramref name="guardsStart"/> (the launcher's own start of the main package), a skipped release is replaced by
    /// the last known good one after the manifest update (see <see cref="LastGoodRule"/>).
    /// </summary>
    private static async GameTask<bool> UpdatePackage(AssetPackage package, PackageInitializationCallbacks callbacks, EncryptionOption encryptionOption, bool guardsStart)
    {
        ArgumentNullException.ThrowIfNull(package);
        var launcher = _instance ?? throw new InvalidOperationException("Bootstrap instance not found in the scene.");
        bool ok = false;
        try
        {
            ok = await launcher.UpdatePackageImpl(package, callbacks, encryptionOption, guardsStart);
        }
        finally
        {
            // Also when the error callback itself throws: a half-initialised package never stays behind.
            if (!ok)
            {
                await package.DestroyAsync();
            }
        }
        return ok;
    }

    /// <summary>Clears a package's cached bundle files; true when cleared, otherwise <paramref name="onError"/> is awaited.</summary>
    public static async GameTask<bool> DeletePackageCache(AssetPackage package, Func<Exception, GameTask>? onError = null)
    {
        ArgumentNullException.ThrowIfNull(package);
        var clear = package.ClearCacheAsync(CacheClearMode.AllBundleFiles);
        await clear;
        if (clear.Status == OperationStatus.Succeeded)
        {
            return true;
        }
        if (onError != null)
        {
            await onError(new AssetPackageException(clear.Error));
        }
        return false;
    }

    private async GameTask<bool> UpdatePackageImpl(AssetPackage package, PackageInitializationCallbacks callbacks, EncryptionOption option, bool guardsStart)
    {
        Exception failure;
        try
        {
            callbacks.OnStatusUpdate?.Invoke(PackageInitializationStatus.InitializingPackage);
            var remote = CreateRemoteServices(package.PackageName);
            var config = EncryptionMapping.GetBundleConfig(option);
            var restore = config.ManifestEncryptionConfig.Decryption;
            var (parameters, isOfflineMode) = CreatePlayModeParameters(package, remote, config.Decryption, restore);

            var initialization = package.InitializeAsync(parameters);
            // The app version files travel while the package initialises, and the package version while the app
            // version is checked; each answer is used only where the sequence reaches it.
            bool checksAppVersion = !isOfflineMode && targetPlatform == TargetPlatform.Regular && package.PackageName == packageName;
            var appVersion = checksAppVersion ? StartAppVersionReads(package.PackageName) : null;
            await initialization;
            if (initialization.Status != OperationStatus.Succeeded)
            {
                appVersion?.Abandon();
                failure = new AssetPackageException(initialization.Error);
                goto Report;
            }

            RequestVersionOperation? versionRequest = null;
            if (appVersion != null)
            {
                versionRequest = package.RequestVersionAsync(appendTimeTicks && !isOfflineMode, PackageRequestTimeout);
                if (await CheckAppVersionAsync(appVersion, callbacks))
                {
                    return false;
                }
            }

            callbacks.OnStatusUpdate?.Invoke(PackageInitializationStatus.GettingVersion);
            versionRequest ??= package.RequestVersionAsync(appendTimeTicks && !isOfflineMode, PackageRequestTimeout);
            await versionRequest;
            if (versionRequest.Status != OperationStatus.Succeeded)
            {
                failure = new AssetPackageException(versionRequest.Error);
                goto Report;
            }
            string version = versionRequest.PackageVersion;

            callbacks.OnVersionUpdate?.Invoke(version);
            callbacks.OnStatusUpdate?.Invoke(PackageInitializationStatus.UpdatingManifest);
            var manifestUpdate = package.UpdateManifestAsync(version, PackageRequestTimeout);
            await manifestUpdate;
            if (manifestUpdate.Status != OperationStatus.Succeeded)
            {
                failure = new AssetPackageException(manifestUpdate.Error);
                goto Report;
            }

            if (guardsStart)
            {
                await FallBackWhenSkippedAsync(package, callbacks);
                // While the wait runs, workers read the assets the rest of this start loads.
                ReadStartAssetsAhead(package);
            }

            await GameTask.Delay(ManifestSettleSeconds);

            if (!isOfflineMode)
            {
                callbacks.OnStatusUpdate?.Invoke(PackageInitializationStatus.CheckingUpdate);
                var downloader = package.CreateDownloader(MaxConcurrentDownloads, DownloadRetries);
                if (downloader.TotalDownloadCount > 0)
                {
                    if (callbacks.OnDownloadPrompt != null
                        && !await callbacks.OnDownloadPrompt(downloader.TotalDownloadCount, downloader.TotalDownloadBytes))
                    {
                        return false;
                    }
                    callbacks.OnStatusUpdate?.Invoke(PackageInitializationStatus.DownloadingResources);
                    callbacks.OnDownloadStart?.Invoke();
                    await GameTask.NextFrame();

                    downloader.DownloadProgressCallback += callbacks.OnDownloadProgress;
                    downloader.BeginDownload();
                    await downloader;
                    if (downloader.Status != OperationStatus.Succeeded)
                    {
                        failure = new AssetPackageException(downloader.Error);
                        goto Report;
                    }
                    await GameTask.NextFrame();
                    callbacks.OnDownloadComplete?.Invoke();
                }
            }

            callbacks.OnStatusUpdate?.Invoke(PackageInitializationStatus.Completed);
            return true;
        }
        catch (Exception e)
        {
            failure = e;
        }

    Report:
        // One report per failed run, outside the guard, so a throwing error callback is not reported to itself.
        if (callbacks.OnError != null)
        {
            await callbacks.OnError(failure);
        }
        return false;
    }

    /// <summary>The play mode this launcher's target platform and the network allow for a package.</summary>
    /// <exception cref="NotSupportedException">The target platform is not one of the known kinds.</exception>
    /// <exception cref="InvalidOperationException">A mini-game platform, or a standalone build without packaged packages.</exception>
    private (PlayModeParameters Parameters, bool IsOfflineMode) CreatePlayModeParameters(
        AssetPackage package, RemoteServices remote, DecryptionService decryption, ManifestRestoreService restore)
    {
        switch (targetPlatform)
        {
            case > TargetPlatform.GameStore:
                throw new NotSupportedException(string.Format(CultureInfo.InvariantCulture, "Target platform {0} is not supported yet.", targetPlatform));
            case TargetPlatform.Standalone:
                {
                    var builtin = FileSystemParameters.CreateDefaultBuiltinFileSystemParameters(decryption)
                        ?? throw new InvalidOperationException("The app carries no packaged packages, so a standalone build has nothing to play.");
                    builtin.AddParameter(FileSystemParameterNames.ManifestServices, restore);
                    return (new OfflinePlayModeParameters { BuiltinFileSystemParameters = builtin }, false);
                }
            case TargetPlatform.WeChat or TargetPlatform.Douyin or TargetPlatform.Alipay or TargetPlatform.GameStore:
                AssetPackageManager.SetMaxTimeSlice(MiniGameTimeSlice);
                throw new InvalidOperationException(string.Format(
                    CultureInfo.InvariantCulture,
                    "Failed to create initialization parameters for package platform {0} (current build target platform: {1})",
                    targetPlatform,
                    Application.GetPlatformName(Application.Platform)));
        }

        if (Application.NetworkReachability != NetworkReachability.NotReachable)
        {
            var cache = FileSystemParameters.CreateDefaultCacheFileSystemParameters(remote, decryption);
            cache.AddParameter(FileSystemParameterNames.ManifestServices, restore);
            var builtin = FileSystemParameters.CreateDefaultBuiltinFileSystemParameters(decryption);
            builtin?.AddParameter(FileSystemParameterNames.ManifestServices, restore);
            return (new HostPlayModeParameters
            {
                // Only the main package ships inside the app; other packages come from the host alone.
                BuiltinFileSystemParameters = package.PackageName == packageName ? builtin : null,
                CacheFileSystemParameters = cache,
            }, false);
        }

        EngineLog.Info(OfflineLogLine);
        var packaged = FileSystemParameters.CreateDefaultBuiltinFileSystemParameters(decryption);
        packaged?.AddParameter(FileSystemParameterNames.ManifestServices, restore);
        // Without a packaged copy the package's initialisation fails and reports why.
        return (new OfflinePlayModeParameters { BuiltinFileSystemParameters = packaged }, true);
    }

    // ---- Last known good release --------------------------------------------------------------------

    /// <summary>Shown once when a start runs the last known good release because a newer one failed to start.</summary>
    internal const string FallBackNotice = "新版本未能正常启动，已恢复到上一个版本。";

    /// <summary>
    /// After the main package's manifest update: when the active release is skipped (see <see cref="LastGoodRule"/>) and
    /// the install holds another release that started, makes that one active, logs why and leaves the notice to the
    /// start (once per skipped release). Without such a release, or when it cannot be started from the cache any more,
    /// the active release is tried again, with a log line.
    /// </summary>
    private async GameTask FallBackWhenSkippedAsync(AssetPackage package, PackageInitializationCallbacks callbacks)
    {
        _noticeFor = null;
        if (package.Starts is not { } starts || package.ActiveRelease is not { } active || !LastGoodRule.IsSkipped(active, starts))
        {
            return;
        }
        string failed = string.Format(CultureInfo.InvariantCulture, "[Bootstrap] Package '{0}' release {1} (version {2}) failed to start {3} times in a row",
            package.PackageName, active.Release, active.Version, starts.Starts);
        if (starts.LastGood is not { } good || good == active)
        {
            EngineLog.Warning(failed + ", and this install has no earlier release that started; trying it again.");
            return;
        }
        var use = package.UseLastGoodAsync();
        await use;
        if (use.Status != OperationStatus.Succeeded)
        {
            EngineLog.Warning(string.Format(CultureInfo.InvariantCulture, "{0}, and the last good release {1} cannot be started: {2} Trying release {3} again.", failed, good.Release, use.Error, active.Release));
            return;
        }
        EngineLog.Warning(string.Format(CultureInfo.InvariantCulture, "{0}; starting the last good release {1} (version {2}) from the cache until a newer release is published.", failed, good.Release, good.Version));
        callbacks.OnVersionUpdate?.Invoke(good.Version);
        _noticeFor = starts.FallBackShown ? null : active;
    }

    /// <summary>Tells the player, once per skipped release, that the last known good release runs instead of it.</summary>
    private async GameTask ShowFallBackNoticeAsync(AssetPackage package)
    {
        if (_noticeFor is not { } skipped)
        {
            return;
        }
        _noticeFor = null;
        var recorded = Logged(package.RecordFallBackShownAsync(skipped), "the notice for release " + skipped.Release.ToString(CultureInfo.InvariantCulture));
        await MessageBox.Show("提示", FallBackNotice, "确定", null);
        await recorded;
    }

    /// <summary>
    /// Counts this start of the active release in the start record when it is not the last known good release: the
    /// start counts as failed until the game's first frame has run. A good release's start writes nothing. Never fails:
    /// a record that cannot be written is logged, and the start then goes uncounted.
    /// </summary>
    private static Task CountStartAsync(AssetPackage package)
    {
        if (package.Starts is not { } starts || package.ActiveRelease is not { } active || !LastGoodRule.MustCount(active, starts))
        {
            return Task.CompletedTask;
        }
        return Logged(Count(), "the start of release " + active.Release.ToString(CultureInfo.InvariantCulture));

        async Task Count()
        {
            var counted = await package.CountStartAsync(active).ConfigureAwait(false);
            EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "[Bootstrap] Trying package '{0}' release {1} (version {2}), start {3}; it counts as failed until the game's first frame has run.",
                package.PackageName, active.Release, active.Version, counted.Starts));
        }
    }

    /// <summary>
    /// Once the entry has returned and the game's first frame has run, records the started release as the last known
    /// good one, unless it is that already (a good release's start writes nothing).
    /// </summary>
    private static async GameTask RecordStartedAfterFirstFrameAsync(AssetPackage package, InstalledRelease started, ReleaseStarts starts)
    {
        if (!LastGoodRule.MustCount(started, starts))
        {
            return;
        }
        // Resumed in the update step of the next frame, then of the one after: by then that next frame has run whole.
        await GameTask.NextFrame();
        await GameTask.NextFrame();
        if (!await Logged(package.RecordStartedAsync(started), "the start of release " + started.Release.ToString(CultureInfo.InvariantCulture)))
        {
            return;
        }
        EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "[Bootstrap] Package '{0}' release {1} (version {2}) reached the game; it is the last good release.",
            package.PackageName, started.Release, started.Version));
    }

    /// <summary>Whether the write succeeded; a failure is logged instead of raised, and the start goes on without that record.</summary>
    private static async Task<bool> Logged(Task write, string what)
    {
        try
        {
            await write.ConfigureAwait(false);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            EngineLog.Warning("[Bootstrap] Cannot record " + what + " in the start record: " + e.Message);
            return false;
        }
    }

    /// <summary>
    /// Loads a scene of a package, reporting through <paramref name="callbacks"/>: progress each frame while the
    /// load is below 0.9, then completion, one frame, and activation. On failure the error callback is awaited,
    /// the previously active scene is loaded again by name and the result is null.
    /// </summary>
    /// <exception cref="Exception">The load failed and <see cref="SceneLoadCallbacks.OnError"/> is unset (the load's own error), or reloading the previous scene failed.</exception>
    public static async GameTask<SceneHandle?> LoadHotUpdateScene(AssetPackage package, string sceneName, SceneLoadCallbacks callbacks, SceneLoadMode loadMode = SceneLoadMode.Single)
    {
        ArgumentNullException.ThrowIfNull(package);
        ArgumentNullException.ThrowIfNull(sceneName);
        callbacks.OnStatusUpdate?.Invoke(SceneLoadStatus.Loading);
        callbacks.OnProgressUpdate?.Invoke(0f);
        string previousScene = SceneManager.ActiveSceneName;
        Exception error;
        try
        {
            var handle = package.LoadSceneAsync(sceneName, loadMode, suspendLoad: true, priority: 0);
            while (handle.Progress < 0.9f)
            {
                // A load that fails before it reaches 0.9 would otherwise be waited on for ever.
                if (handle.IsDone)
                {
                    throw new AssetPackageException(handle.LastError);
                }
                callbacks.OnProgressUpdate?.Invoke(handle.Progress);
                await GameTask.NextFrame();
            }
            callbacks.OnStatusUpdate?.Invoke(SceneLoadStatus.Completed);
            callbacks.OnProgressUpdate?.Invoke(1f);
            await GameTask.NextFrame();

            handle.ResumeActivation();
            await handle.Completion;
            if (handle.Status == OperationStatus.Succeeded)
            {
                return handle;
            }
            throw new AssetPackageException(handle.LastError);
        }
        catch (Exception e)
        {
            error = e;
        }

        callbacks.OnStatusUpdate?.Invoke(SceneLoadStatus.Failed);
        if (callbacks.OnError == null)
        {
            ExceptionDispatchInfo.Throw(error);
        }
        await callbacks.OnError(error);
        await SceneManager.LoadSceneAsync(previousScene, SceneLoadMode.Single);
        return null;
    }

    /// <summary>The status line for a scene load state.</summary>
    private static string GetSceneLoadStatusText(SceneLoadStatus status) => status switch
    {
        SceneLoadStatus.Loading => "正在加载场景...",
        SceneLoadStatus.Completed => "场景加载完成",
        SceneLoadStatus.Failed => "场景加载失败",
        _ => "未知状态",
    };
}
