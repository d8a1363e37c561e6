using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Runtime.ExceptionServices;
using Orvel.Assets;
using Orvel.Core.Encrypt;
using Orvel.Core.Misc;
using Orvel.Core.TolloGen;
using Orvel.Core.Update;
using Orvel.Engine.App;
using Orvel.Engine.Async;
using Orvel.Engine.Diagnostics;
using Orvel.Engine.Hooks;
using Orvel.Engine.Resources;
using Orvel.Engine.Scene;
using Orvel.Engine.Scenes;
using Orvel.Engine.UI;
using Orvel.Engine.Web;
using Orvel.HotCode;
using Orvel.Store;
using Tollo.Core;

namespace Orvel.Core;

/// <summary>
/// The launcher: one component in the app's first scene. It carries the start-up configuration and the start
/// screen's widgets, makes itself the single live launcher, logs the player in through the store and then
/// drives the start-up sequence (package update, metadata, dynamic secret, hot-update code, first game scene,
/// entry method), turning every report into status text, a percentage, a bar value or a dialog.
/// Main thread only.
/// </summary>
public sealed partial class Bootstrap : SceneComponent
{
    /// <summary>Name of the application version file, in the packaged data and next to the package on the host.</summary>
    public const string VERSION_FILE_NAME = "version.txt";

    /// <summary>Name of the store settings file (client id and token) in the packaged data folder.</summary>
    public const string STORE_SETTINGS_FILE_NAME = "store-settings.json";

    /// <summary>The store's name as the player sees it in the update notice.</summary>
    public const string STORE_NAME = "应用商店";

    private const string LoopbackRoot = "http://127.0.0.1/";
    private static readonly string[] LoginScopes = ["public_profile"];

    private static Bootstrap? _instance;
    private static bool _storeSdkInitialized;
    private static Action<int, string>? _complianceCallback;

    // The skipped release whose fall-back notice this attempt's start still has to show.
    private InstalledRelease? _noticeFor;

    // Server settings.
    [StoredField] internal string defaultHostServer = LoopbackRoot;
    [StoredField] internal bool useDefaultAsFallback = true;
    [StoredField] internal string fallbackHostServer = LoopbackRoot;
    [StoredField] internal bool appendTimeTicks = true;

    // Asset settings.
    [StoredField] internal TargetPlatform targetPlatform = TargetPlatform.Regular;
    [StoredField] internal string packageName = "main";
    [StoredField] internal string hotCodeName = "HotUpdate.Code.dll";
    [StoredField] internal string selectedHotScene = "Assets/HotUpdate/Main/Scene/Game.scene.json";
    [StoredField] internal string hotUpdateClassName = "HotUpdate.Code.EntryPoint";
    [StoredField] internal string hotUpdateMethodName = "RunGame";

    // Security settings.
    [StoredField] internal string dynamicSecretKeyPath = "Assets/HotUpdate/HotCode/DynamicSecretKey.bytes";
    [StoredField] internal string aotDllListFilePath = "Assets/HotUpdate/Compiled/AOT.bytes";
    [StoredField] internal EncryptionOption encryptionOption = EncryptionOption.Xor;

    // UI settings.
    [StoredField] internal UiText? versionText = null;
    [StoredField] internal UiText? updateStatusText = null;
    [StoredField] internal UiText? downloadProgressText = null;
    [StoredField] internal UiSlider? downloadProgressBar = null;
    [StoredField] internal UiButton? loginButton = null;
    [StoredField] internal UiButton? startButton = null;

    /// <summary>The live launcher, or null before the first one is created.</summary>
    public static Bootstrap? Instance => _instance;

    /// <summary>
    /// Store credentials to use instead of the packaged <see cref="STORE_SETTINGS_FILE_NAME"/>; set before the
    /// first launcher is created (hosts and tests).
    /// </summary>
    public static StoreSettings? StoreSettingsOverride { get; set; }

    /// <summary>The hot-update module's asset location in the package.</summary>
    private string HotCodeLocation => "Assets/HotUpdate/Compiled/" + hotCodeName + ".bytes";

    /// <inheritdoc />
    protected override void OnCreate()
    {
        if (_instance != null && _instance != this && IsAlive(_instance))
        {
            // The newer launcher wins.
            DestroyImmediate(_instance);
        }
        _instance = this;
        // The HTTP stack and the signature checks warm up on a worker thread while the login panel shows.
        StartupWarmUp.Start();
        Owner.KeepAcrossScenes();
        InitStoreSdkIfNeeded();

        if (loginButton != null)
        {
            loginButton.Owner.SetActive(true);
        }
        if (startButton != null)
        {
            startButton.Owner.SetActive(false);
            startButton.Interactable = false;
        }
        if (downloadProgressBar != null)
        {
            downloadProgressBar.Owner.SetActive(false);
        }
        if (loginButton != null)
        {
            loginButton.Click.RemoveAllListeners();
            loginButton.Click.AddListener(OnLoginButtonClicked);
        }
        if (startButton != null)
        {
            startButton.Click.RemoveAllListeners();
            startButton.Click.AddListener(OnStartButtonClicked);
        }
        Application.ScreenOrientation = ScreenOrientation.LandscapeLeft;
    }

    /// <summary>
    /// Starts warming up the launcher's own machinery (the HTTP stack, the signature checks of manifests) on a worker
    /// thread and returns at once. The player calls it before the engine starts, so the warm-up runs beside the
    /// engine's start and the start scene's building; a launcher calls it when created. One warm-up per process; it
    /// contacts no host.
    /// </summary>
    public static void BeginWarmUp() => StartupWarmUp.Start();

    /// <summary>Forgets that the store SDK was initialised (tests install a new client per run).</summary>
    internal static void ResetStoreSdkState() => _storeSdkInitialized = false;

    // ---- Start-up driver -------------------------------------------------------------------------------

    private async GameTask Initialize()
    {
        try
        {
            await InitializeGame();
        }
        catch (Exception e)
        {
            await MessageBox.Show("错误", "初始化失败: " + e.Message, "OK", null);
            Application.Quit();
        }
    }

    private async GameTask InitializeGame()
    {
        versionText!.Text = string.Empty;
        while (true)
        {
            try
            {
                updateStatusText!.Text = "正在初始化...";
                downloadProgressBar!.Owner.SetActive(false);

                // Every attempt starts with no packages.
                AssetPackageManager.Destroy();
                AssetPackageManager.Initialize();
                var package = CreateOrGetPackage(packageName);
                AssetPackageManager.SetDefaultPackage(package);

                if (!await UpdatePackage(package, CreatePackageCallbacks(), encryptionOption, guardsStart: true))
                {
                    continue;
                }
                await ShowFallBackNoticeAsync(package);
                var release = package.ActiveRelease!;
                var starts = package.Starts;
                var counted = CountStartAsync(package);

                updateStatusText.Text = "正在加载代码...";
                LoadMetadataForAOTAssemblies();

                updateStatusText.Text = "正在解密资源...";
                await SetUpDynamicSecret();

                // No code of a release that has not started yet runs before its start is counted on the disk.
                await counted;
                updateStatusText.Text = "正在加载代码...";
                var hotUpdateAss = await LoadHotCodeModuleAsync(package);

                updateStatusText.Text = "正在加载场景...";
                var sceneCallbacks = CreateSceneCallbacks();
                downloadProgressBar.Owner.SetActive(true);
                // A failed scene load has already been shown and the previous scene reloaded; the entry still runs,
                // but the start does not count as one that reached the game.
                var scene = await LoadHotUpdateScene(package, selectedHotScene, sceneCallbacks, SceneLoadMode.Single);

                if (await LoadHotCode(hotUpdateAss) && scene != null && starts != null)
                {
                    RecordStartedAfterFirstFrameAsync(package, release, starts).Forget();
                }
                return;
            }
            catch (Exception e)
            {
                EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "初始化失败，异常: {0}", e));
                await MessageBox.Show("错误", "初始化过程中发生异常: " + e.Message, "OK", "Cancel");
            }
        }
    }

    // ---- Handlers --------------------------------------------------------------------------------------

    /// <summary>A fresh handler record for one package update attempt.</summary>
    internal PackageInitializationCallbacks CreatePackageCallbacks() => new()
    {
        OnStatusUpdate = OnPackageStatus,
        OnVersionUpdate = OnPackageVersion,
        OnDownloadPrompt = DownloadPrompt,
        OnDownloadProgress = OnDownloadProgress,
        OnDownloadStart = OnDownloadStart,
        OnDownloadComplete = OnDownloadComplete,
        OnError = PackageError,
    };

    /// <summary>A fresh handler record for the first scene load.</summary>
    internal SceneLoadCallbacks CreateSceneCallbacks() => new()
    {
        OnStatusUpdate = OnSceneStatus,
        OnProgressUpdate = OnSceneProgress,
        OnError = SceneError,
    };

    private static readonly Func<int, long, GameTask<bool>> DownloadPrompt = (count, totalBytes) =>
        MessageBox.Show(
            "提示",
            string.Format(CultureInfo.InvariantCulture, "需要下载 {0} 个文件，总大小 {1:F2}MB。开始下载？", count, Megabytes(totalBytes)),
            "下载",
            "Cancel");

    private static readonly Func<Exception, GameTask> PackageError = async error =>
        await MessageBox.Show("警告", error.Message, "OK", null);

    private static readonly Func<Exception, GameTask> SceneError = async error =>
        await MessageBox.Show("错误", "场景加载失败: " + error.Message, "重试", "Cancel");

    private void OnPackageStatus(PackageInitializationStatus status) => updateStatusText!.Text = GetStatusText(status);

    private void OnPackageVersion(string packageVersion) =>
        versionText!.Text = "v" + Application.Version + "." + packageVersion;

    private void OnDownloadStart()
    {
        downloadProgressBar!.Owner.SetActive(true);
        updateStatusText!.Text = "正在下载...";
        downloadProgressText!.Text = string.Empty;
        downloadProgressBar.Value = 0;
    }

    private void OnDownloadComplete()
    {
        if (updateStatusText != null)
        {
            updateStatusText.Text = "下载完成，正在加载...";
        }
        if (downloadProgressText != null)
        {
            downloadProgressText.Text = "100%";
        }
        if (downloadProgressBar != null)
        {
            downloadProgressBar.Value = 1;
        }
    }

    private void OnDownloadProgress(DownloadProgress progress) => ShowDownloadProgress(
        progress.CurrentDownloadCount,
        progress.TotalDownloadCount,
        progress.CurrentDownloadBytes,
        progress.TotalDownloadBytes,
        progress.Progress);

    /// <summary>Shows a download progress report: files and megabytes, the percentage and the bar.</summary>
    private void ShowDownloadProgress(int currentCount, int totalCount, long currentBytes, long totalBytes, float progress)
    {
        if (updateStatusText != null)
        {
            updateStatusText.Text = string.Format(
                CultureInfo.InvariantCulture,
                "正在下载文件 {0}/{1} ({2:F2}MB/{3:F2}MB)",
                currentCount,
                totalCount,
                Megabytes(currentBytes),
                Megabytes(totalBytes));
        }
        if (downloadProgressText != null)
        {
            downloadProgressText.Text = FormatPercent(progress);
        }
        if (downloadProgressBar != null)
        {
            downloadProgressBar.Value = progress;
        }
    }

    private void OnSceneStatus(SceneLoadStatus status) => updateStatusText!.Text = GetSceneLoadStatusText(status);

    private void OnSceneProgress(float progress)
    {
        downloadProgressText!.Text = FormatPercent(progress);
        downloadProgressBar!.Value = progress;
    }

    /// <summary>The status line for a package update stage.</summary>
    private static string GetStatusText(PackageInitializationStatus status) => status switch
    {
        PackageInitializationStatus.InitializingPackage => "正在初始化资源包...",
        PackageInitializationStatus.GettingVersion => "正在获取资源包版本...",
        PackageInitializationStatus.UpdatingManifest => "正在更新资源清单...",
        PackageInitializationStatus.CheckingUpdate => "正在检查需要下载的资源...",
        PackageInitializationStatus.DownloadingResources => "正在下载资源...",
        PackageInitializationStatus.Completed => "资源包初始化完成",
        PackageInitializationStatus.Failed => "初始化失败",
        _ => "未知状态",
    };

    /// <summary>Bytes as megabytes in 32-bit float arithmetic.</summary>
    private static float Megabytes(long bytes) => (float)bytes / 1024f / 1024f;

    /// <summary>A 0..1 progress as a whole percentage, halves to the even neighbour.</summary>
    private static int Percent(float progress)
    {
        float scaled = progress * 100f;
        return (int)MathF.Round(scaled, MidpointRounding.ToEven);
    }

    private static string FormatPercent(float progress) =>
        string.Format(CultureInfo.InvariantCulture, "{0}%", Percent(progress));

    // ---- Hot code and secret keys ---------------------------------------------------------------------

    /// <summary>
    /// Resource path, under the app's resources folder, of the static secret key: a build product of the key tool,
    /// shipped with the app rather than in a package.
    /// </summary>
    public const string STATIC_SECRET_KEY_PATH = "HotCode/StaticSecretKey";

    /// <summary>Installs the static scope's cipher machine at start-up, before any scene loads.</summary>
    [StartupHook(StartupStage.AfterAssembliesLoaded)]
    private static void SetUpStaticSecretKey()
    {
        EngineLog.Info("SetUpStaticSecret begin");
        InstallStaticSecretKey();
        EngineLog.Info("SetUpStaticSecret end");
    }

    /// <summary>
    /// Builds a cipher machine from the static secret key resource (<see cref="STATIC_SECRET_KEY_PATH"/>) and
    /// installs it into the static scope. A missing or unusable key is logged as an error and leaves the scope as it was.
    /// </summary>
    /// <returns>Whether a machine was installed.</returns>
    public static bool InstallStaticSecretKey()
    {
        var key = ResourceStore.Load<TextAsset>(STATIC_SECRET_KEY_PATH);
        if (key == null)
        {
            EngineLog.Error("Failed to load static secret key from Resources/" + STATIC_SECRET_KEY_PATH);
            return false;
        }
        try
        {
            StaticSecretScope.InstallFromKey(key.Bytes);
            return true;
        }
        catch (ArgumentException)
        {
            // Too short to build a machine from; the key bytes themselves are never logged.
            EngineLog.Error("Invalid static secret key in Resources/" + STATIC_SECRET_KEY_PATH + ": it is shorter than "
                + CipherMachine.MinKeyLength.ToString(CultureInfo.InvariantCulture) + " bytes");
            return false;
        }
    }

    /// <summary>Where supplementary metadata is registered: the process-wide registry, or a test's own.</summary>
    internal MetadataRegistry Metadata { get; set; } = MetadataRegistry.Shared;

    /// <summary>
    /// Registers every supplementary metadata module named by the list file at <c>aotDllListFilePath</c> in the
    /// default package. Listed modules the package does not know are logged and skipped; a missing or unreadable
    /// list file raises an error. An empty list file (or one holding no list) means there is nothing to register.
    /// </summary>
    internal void LoadMetadataForAOTAssemblies()
    {
        var stopwatch = Stopwatch.StartNew();
        var package = RequireDefaultPackage();
        List<string?>? list;
        // The list's handle is held until the images are registered: they usually sit in the same bundle, which
        // would otherwise be opened (and its whole stream checked) once per image.
        var listHandle = package.LoadAsset(aotDllListFilePath);
        try
        {
            list = ReadMetadataList(LoadedBytes(listHandle));
            if (list == null)
            {
                EngineLog.Info("[AOT] No supplementary metadata listed in " + aotDllListFilePath);
                list = [];
            }

            foreach (string? location in list)
            {
                RegisterMetadata(package, location);
            }
        }
        finally
        {
            listHandle.Release();
        }

        stopwatch.Stop();
        EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "[AOT] Sync total={0}ms, count={1}", stopwatch.ElapsedMilliseconds, list.Count));
    }

    /// <summary>Registers one listed metadata image in superset mode; a location the package does not know is logged.</summary>
    private void RegisterMetadata(AssetPackage package, string? location)
    {
        if (string.IsNullOrEmpty(location) || !package.IsLocationKnown(location))
        {
            EngineLog.Error("AOT DLL not found: " + location);
            return;
        }
        var handle = package.LoadAsset(location);
        try
        {
            var result = Metadata.Register(LoadedBytes(handle), MetadataMatchMode.Superset);
            if (result is not (MetadataLoadResult.Ok or MetadataLoadResult.AlreadyRegistered))
            {
                EngineLog.Warning("[AOT] " + location + " was not registered: " + result);
            }
        }
        finally
        {
            handle.Release();
        }
    }

    /// <summary>
    /// Starts reading, on workers, the assets the rest of this start loads (the metadata list and the images it names,
    /// the dynamic key, the hot-update module and the first game scene): their bundles are checked and the assets
    /// decoded beside the wait after the manifest update, and each load then takes its asset as read. Returns at
    /// once; an asset that cannot be read ahead is loaded, and its failure reported, as before.
    /// </summary>
    private void ReadStartAssetsAhead(AssetPackage package)
    {
        foreach (string location in new[] { dynamicSecretKeyPath, HotCodeLocation, selectedHotScene })
        {
            _ = package.ReadAhead(location);
        }
        _ = package.ReadAhead(aotDllListFilePath).ContinueWith(
            list =>
            {
                foreach (string image in ListedLocations(list.Result))
                {
                    _ = package.ReadAhead(image);
                }
            },
            TaskScheduler.Default);
    }

    /// <summary>The locations a metadata list file names; none when it is missing, empty or cannot be read.</summary>
    private static IEnumerable<string> ListedLocations(byte[]? listFile)
    {
        try
        {
            return listFile == null ? [] : ReadMetadataList(listFile)?.OfType<string>().ToArray() ?? [];
        }
        catch (TolloException)
        {
            return [];
        }
    }

    /// <summary>The metadata list a list file holds; null for an empty file or one that holds no list.</summary>
    /// <exception cref="TolloException">The file is not a list of texts.</exception>
    private static List<string?>? ReadMetadataList(byte[] listFile)
    {
        if (listFile.Length == 0)
        {
            return null;
        }
        TolloBuiltInTypesRegistration.Init();
        return TolloDeserializer.Deserialize<List<string?>?>(listFile);
    }

    /// <summary>Installs the cipher machine built from the dynamic secret key asset into the dynamic scope.</summary>
    internal async GameTask SetUpDynamicSecret()
    {
        EngineLog.Info("SetUpDynamicSecret begin");
        var handle = RequireDefaultPackage().LoadAssetAsync(dynamicSecretKeyPath, 0);
        try
        {
            await handle;
            DynamicSecretScope.InstallFromKey(LoadedBytes(handle));
        }
        finally
        {
            handle.Release();
        }
        EngineLog.Info("SetUpDynamicSecret end");
    }

    /// <summary>
    /// Loads the hot-update module's bytes (<see cref="HotCodeLocation"/>) from the package and loads them into the
    /// process. The package manager hands out only bundles that match the package's signed manifest, so a changed
    /// module fails here and never reaches the code loader. References resolve to the assemblies already running.
    /// </summary>
    internal async GameTask<Assembly> LoadHotCodeModuleAsync(AssetPackage package)
    {
        var handle = package.LoadAssetAsync(HotCodeLocation, 0);
        byte[] image;
        try
        {
            await handle;
            image = LoadedBytes(handle);
        }
        finally
        {
            handle.Release();
        }
        var module = CodeLoader.Shared.LoadModule(image);
        // Hooks of the module get the same treatment as those of modules present at start.
        StartupHookRunner.RunForLateAssembly(module.Assembly);
        return module.Assembly;
    }

    /// <summary>
    /// Finds the entry type and its public static entry method in the module and invokes it, awaiting the result
    /// when it is declared as one of the awaitables without result. A missing type or method shows the contact
    /// notice and quits; a failing call is logged, shown and quits.
    /// </summary>
    /// <returns>Whether the entry was called and returned (or its awaitable completed) without an error.</returns>
    internal async GameTask<bool> LoadHotCode(Assembly hotUpdateAss)
    {
        Type? entryType = hotUpdateAss.GetType(hotUpdateClassName, throwOnError: false);
        MethodInfo? entry = entryType?.GetMethod(hotUpdateMethodName, BindingFlags.Public | BindingFlags.Static);
        if (entry == null)
        {
            await MessageBox.Show("错误", "代码异常，请联系客服", null, "Cancel");
            Application.Quit();
            return false;
        }

        try
        {
            Type resultType = entry.ReturnType;
            if (resultType == typeof(GameTask))
            {
                await (GameTask)InvokeEntry(entry)!;
            }
            else if (resultType == typeof(ValueTask))
            {
                await (ValueTask)InvokeEntry(entry)!;
            }
            else if (resultType == typeof(Task))
            {
                await (Task)InvokeEntry(entry)!;
            }
            else
            {
                InvokeEntry(entry);
            }
            return true;
        }
        catch (Exception e)
        {
            EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "调用热更新方法 {0} 失败: {1}", hotUpdateMethodName, e));
            await MessageBox.Show("错误", "函数调用失败: " + e.Message, "退出", null);
            Application.Quit();
            return false;
        }
    }

    // The entry's own exception, not the reflection wrapper, is what the log and the player see.
    private static object? InvokeEntry(MethodInfo entry) =>
        entry.Invoke(null, BindingFlags.DoNotWrapExceptions, binder: null, parameters: null, culture: null);

    private static AssetPackage RequireDefaultPackage() =>
        AssetPackageManager.DefaultPackage ?? throw new InvalidOperationException("No default asset package is set.");

    /// <summary>The bytes of a finished load; a failed load raises its error.</summary>
    private static byte[] LoadedBytes(AssetHandle handle)
    {
        if (handle.Status != OperationStatus.Succeeded)
        {
            throw new AssetPackageException("Failed to load asset '" + handle.Location + "': " + handle.Error);
        }
        return handle.Bytes;
    }

    // ---- Store login and compliance --------------------------------------------------------------------

    private void InitStoreSdkIfNeeded()
    {
        if (_storeSdkInitialized)
        {
            return;
        }
        var settings = StoreSettingsOverride ?? StoreSettings.Load(Path.Combine(Application.PackagedDataPath, STORE_SETTINGS_FILE_NAME));
        var core = new StoreCoreOptions
        {
            ClientId = settings.ClientId,
            ClientToken = settings.ClientToken,
            Region = StoreRegion.MainlandChina,
            PreferredLanguage = StoreLanguage.SimplifiedChinese,
            EnableLog = true,
        };
        var compliance = new ComplianceOptions { ShowSwitchAccount = true, UseAgeRange = false };
        var client = StoreSdk.Current;
        client.Log ??= EngineLog.Info;
        client.Initialize(core, [compliance]);
        _storeSdkInitialized = true;
        EngineLog.Info("[Bootstrap] Store SDK initialisation completed");
        _complianceCallback ??= OnComplianceResult;
        client.RegisterComplianceCallback(_complianceCallback);
    }

    private static void OnComplianceResult(int code, string message)
    {
        EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "[Compliance] code={0}, message={1}", code, message));
        if (code == 500)
        {
            return;
        }
        string notice = code switch
        {
            1000 => "防沉迷认证已退出，请返回登录界面。",
            1001 => "您选择了切换账号，请返回登录界面重新登录。",
            1030 => "当前时间段不可进行游戏，请稍后再试或切换账号。",
            1050 => "您的可玩时长已用尽，请明天再来或切换账号。",
            1100 => "当前账号因年龄限制无法进入本游戏。",
            1200 => "防沉迷服务请求失败，请检查网络或应用配置信息。",
            9002 => "您中止了实名认证，可在需要时重新发起认证。",
            _ => string.Format(CultureInfo.InvariantCulture, "防沉迷状态码：{0}。{1}", code, message),
        };
        MessageBox.Show("防沉迷提示", notice, "OK", null).Forget();
    }

    private void OnLoginButtonClicked()
    {
        if (loginButton != null)
        {
            loginButton.Interactable = false;
        }
        TryLoginAndStartGame().Forget();
    }

    private async GameTask TryLoginAndStartGame()
    {
        InitStoreSdkIfNeeded();
        try
        {
            var account = await StoreSdk.Current.LoginAsync(LoginScopes);
            EngineLog.Info("登录成功，当前用户 ID：" + account.UnionId);
            StoreSdk.Current.StartCompliance(account.UnionId);
            if (loginButton != null)
            {
                loginButton.Owner.SetActive(false);
            }
            if (startButton != null)
            {
                startButton.Owner.SetActive(true);
                startButton.Interactable = true;
            }
            if (downloadProgressBar != null)
            {
                downloadProgressBar.Owner.SetActive(false);
                downloadProgressBar.Value = 0;
            }
        }
        catch (OperationCanceledException)
        {
            EngineLog.Info("用户取消登录");
            await MessageBox.Show("提示", "登录已取消", "OK", null);
            ReturnToLogin(0f);
        }
        catch (Exception e)
        {
            EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "登录失败，出现异常：{0}", e));
            await MessageBox.Show("错误", "登录失败，请检查网络或稍后重试", "OK", null);
            ReturnToLogin(0.01f);
        }
    }

    private void ReturnToLogin(float barValue)
    {
        if (loginButton != null)
        {
            loginButton.Owner.SetActive(true);
            loginButton.Interactable = true;
        }
        if (downloadProgressBar != null)
        {
            downloadProgressBar.Owner.SetActive(false);
            downloadProgressBar.Value = barValue;
        }
    }

    private void OnStartButtonClicked()
    {
        if (startButton != null)
        {
            startButton.Interactable = false;
        }
        Initialize().Forget();
    }

    // ---- App version check -----------------------------------------------------------------------------

    internal GameTask<bool> CheckAppVersionAsync(string targetPackageName, PackageInitializationCallbacks callbacks) =>
        CheckAppVersionAsync(StartAppVersionReads(targetPackageName), callbacks);

    /// <summary>
    /// Requests the packaged and the host's app version files at once, so the local read costs no time of its own; the
    /// check reads and logs each outcome in turn, local first.
    /// </summary>
    private AppVersionReads StartAppVersionReads(string targetPackageName) =>
        new(StartLocalVersionRead(), StartRemoteVersionRead(targetPackageName));

    private static async GameTask<bool> CheckAppVersionAsync(AppVersionReads reads, PackageInitializationCallbacks callbacks)
    {
        callbacks.OnStatusUpdate?.Invoke(PackageInitializationStatus.GettingVersion);
        int local = await reads.Local.ResultAsync();
        int remote = await reads.Remote.ResultAsync();
        EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "[Bootstrap] AppVersion check: local={0}, remote={1}", local, remote));
        if (remote < 0)
        {
            EngineLog.Warning("[Bootstrap] Failed to read remote version.txt, proceeding normally");
            return false;
        }
        if (local >= remote)
        {
            return false;
        }
        EngineLog.Info("[Bootstrap] Remote version is newer, need store update");
        await MessageBox.Show("版本更新", "检测到新版本，请前往" + STORE_NAME + "更新游戏", "确定", null);
        Application.Quit();
        return true;
    }

    /// <summary>Starts reading the packaged app version file: its number, or 0 when it cannot be read or parsed.</summary>
    private static VersionFileRead StartLocalVersionRead() => new(
        "local",
        0,
        () => NormalizeToWebRequestUrl(CombineUrl(Application.PackagedDataPath, VERSION_FILE_NAME)),
        timeoutSeconds: 5,
        announce: null);

    /// <summary>Starts reading the host's app version file: its number, or -1 when it cannot be read or parsed.</summary>
    private VersionFileRead StartRemoteVersionRead(string targetPackageName) => new(
        "remote",
        -1,
        () => GetRemoteVersionUrl(targetPackageName, DateTime.UtcNow.Ticks),
        timeoutSeconds: 10,
        announce: "[Bootstrap] Fetching remote version.txt: ");

    /// <summary>A decimal integer with an optional leading sign that fits in 32 bits, already trimmed.</summary>
    private static bool TryParseVersion(string? text, out int version) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out version);

    // ---- Remote hosts and URLs -------------------------------------------------------------------------

    /// <summary>The remote application version file URL of a package, with the time value when configured.</summary>
    internal string GetRemoteVersionUrl(string targetPackageName, long utcTicks)
    {
        string url = GetPackageMainUrl(defaultHostServer, targetPackageName) + "/" + VERSION_FILE_NAME;
        if (appendTimeTicks)
        {
            url = string.Format(CultureInfo.InvariantCulture, "{0}{1}t={2}", url, url.Contains('?') ? "&" : "?", utcTicks);
        }
        return url;
    }

    /// <summary>The main and fallback base URLs of a package on this launcher's hosts.</summary>
    internal RemoteServices CreateRemoteServices(string targetPackageName)
    {
        string main = GetPackageMainUrl(defaultHostServer, targetPackageName);
        string fallback = useDefaultAsFallback ? main : fallbackHostServer;
        return new RemoteServices(main, fallback);
    }

    /// <summary>
    /// A package's main base URL on a host: a host holding "?path=" ends in a query whose value is the path,
    /// so nothing is inserted before the platform folder; otherwise exactly one "/" separates them.
    /// </summary>
    internal static string GetPackageMainUrl(string host, string targetPackageName)
    {
        string separator = host.Contains("?path=", StringComparison.Ordinal) || host.EndsWith('/') ? string.Empty : "/";
        return host + separator + GetPlatform() + "/" + targetPackageName;
    }

    internal static string CombineUrl(string? left, string? right)
    {
        if (string.IsNullOrEmpty(left))
        {
            return right!;
        }
        if (string.IsNullOrEmpty(right))
        {
            return left;
        }
        left = left.Replace('\\', '/');
        right = right.Replace('\\', '/').TrimStart('/');
        return left.EndsWith('/') ? left + right : left + "/" + right;
    }

    internal static string NormalizeToWebRequestUrl(string? path)
    {
        if (string.IsNullOrEmpty(path))
        {
            return path!;
        }
        string url = path.Replace('\\', '/');
        if (!url.Contains("://", StringComparison.Ordinal))
        {
            url = "file://" + url;
        }
        return url.Replace("+", "%2B", StringComparison.Ordinal)
            .Replace("#", "%23", StringComparison.Ordinal)
            .Replace("?", "%3F", StringComparison.Ordinal);
    }

    /// <summary>The two app version file reads of one check.</summary>
    private sealed record AppVersionReads(VersionFileRead Local, VersionFileRead Remote)
    {
        /// <summary>Drops both reads unread (their requests are aborted and released).</summary>
        public void Abandon()
        {
            Local.Abandon();
            Remote.Abandon();
        }
    }

    /// <summary>
    /// One read of an app version file through a web request. The request is sent when the read is made; its outcome
    /// is parsed and logged when <see cref="ResultAsync"/> is awaited, so reads can travel together while their log
    /// lines keep their order. Every failure is a logged warning and the fallback number.
    /// </summary>
    private sealed class VersionFileRead
    {
        private readonly string _which;
        private readonly int _fallback;
        private readonly string? _announce;
        private readonly string? _url;
        private readonly WebRequest? _request;
        private readonly GameTask _sent;
        private readonly Exception? _error;

        /// <summary>Builds the URL and sends the request; an error on the way is kept for <see cref="ResultAsync"/>.</summary>
        public VersionFileRead(string which, int fallback, Func<string> url, int timeoutSeconds, string? announce)
        {
            _which = which;
            _fallback = fallback;
            _announce = announce;
            try
            {
                _url = url();
                _request = WebRequest.Get(_url);
                _request.Timeout = timeoutSeconds;
                _request.MaxResponseBytes = PackageLayout.MaxVersionFileBytes;
                _sent = _request.Send();
            }
            catch (Exception e)
            {
                _error = e;
            }
        }

        /// <summary>Aborts and releases the request when its outcome will not be read.</summary>
        public void Abandon() => _request?.Dispose();

        /// <summary>The file's number, or the fallback after a logged warning; the request is disposed on every path.</summary>
        public async GameTask<int> ResultAsync()
        {
            try
            {
                if (_announce != null && _url != null)
                {
                    EngineLog.Info(_announce + _url);
                }
                if (_error != null)
                {
                    ExceptionDispatchInfo.Throw(_error);
                }
                await _sent;
                if (_request!.Result != WebRequestResult.Success)
                {
                    EngineLog.Warning("[Bootstrap] Failed to read " + _which + " version.txt: " + _request.Error);
                    return _fallback;
                }
                string? text = _request.Text?.Trim();
                if (TryParseVersion(text, out int version))
                {
                    return version;
                }
                EngineLog.Warning("[Bootstrap] Invalid " + _which + " version.txt content: '" + text + "'");
                return _fallback;
            }
            catch (Exception e)
            {
                EngineLog.Warning("[Bootstrap] Exception reading " + _which + " version.txt: " + e.Message);
                return _fallback;
            }
            finally
            {
                _request?.Dispose();
            }
        }
    }

    /// <summary>The main and fallback base URLs the package manager asks for each remote file's address.</summary>
    internal sealed class RemoteServices : IRemoteServices
    {
        private readonly string _defaultHostServer;
        private readonly string _fallbackHostServer;

        /// <summary>Takes the two base URLs, used as given.</summary>
        public RemoteServices(string defaultHostServer, string fallbackHostServer)
        {
            _defaultHostServer = defaultHostServer;
            _fallbackHostServer = fallbackHostServer;
        }

        /// <summary>The file's URL on the main host; nothing is escaped or trimmed.</summary>
        public string GetRemoteMainURL(string fileName) => _defaultHostServer + "/" + fileName;

        /// <summary>The file's URL on the fallback host; nothing is escaped or trimmed.</summary>
        public string GetRemoteFallbackURL(string fileName) => _fallbackHostServer + "/" + fileName;
    }
}
