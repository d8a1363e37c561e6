using System.Diagnostics;
using Orvel.Assets;
using Orvel.Core;
using Orvel.Core.Misc;
using Orvel.Engine.App;
using Orvel.Engine.Diagnostics;
using Orvel.Engine.Hosting;
using Orvel.Engine.Resources;
using Orvel.Engine.UI;
using Orvel.Store;
using Orvel.Store.Testing;

namespace Orvel.App.Tests.Startup;

/// <summary>
/// The real player app run headless against the workspace: its start scene with the CDN server as host, the
/// workspace's keys and packaged data, a fresh download cache, and a scripted store that logs in at once.
/// Records every change of the status line.
/// </summary>
public sealed class StartupApp : IDisposable
{
    private readonly List<string> _statuses = new();
    private readonly UiText _status;

    public StartupApp(StartupWorkspace workspace, bool offline = false, string? packagedData = null, string? persistentData = null)
        : this(
            workspace.Resources,
            workspace.PublicKey,
            workspace.Server.BaseUrl,
            packagedData ?? (offline ? workspace.OfflineData : workspace.HostData),
            persistentData ?? Path.Combine(workspace.Root, "persistent-" + Guid.NewGuid().ToString("N")),
            offline)
    {
    }

    /// <summary>The app with these resources (keys included), public signing key, host, packaged data and persistent data (a device).</summary>
    public StartupApp(string resources, string publicKey, string hostUrl, string packagedData, string persistentData, bool offline = false)
    {
        Log = EngineLog.Capture();
        MessageBox.Dispose();
        MessageBox.ForgetTemplate();
        ResourceStore.ClearCache();
        Bootstrap.ResetStoreSdkState();
        ResetKeyAssets();
        Store = new ScriptedStoreProvider().EnqueueSuccess("u-startup");
        var settings = ApplicationSettings.LoadDefault() with
        {
            Version = "1.2.0",
            ResourcesPath = resources,
            PackagedDataPath = packagedData,
            PersistentDataPath = persistentData,
        };
        AssetPackageManager.Configure(new AssetSettings { ManifestPublicKey = publicKey });
        var player = new PlayerSettings { NetworkOverride = offline ? NetworkReachability.NotReachable : NetworkReachability.LocalNetwork };
        var engine = PlayerApp.Prepare(new LaunchOptions { HostServer = hostUrl, Offline = offline }, player, settings, Store);
        Host = new HeadlessHost(new HeadlessHostOptions { Engine = engine });
        UiSystem.Layout(1280, 720);
        _status = Launcher.updateStatusText!;
        // Every change, not a sample per frame: two statuses can be set within one frame.
        _status.TextChanged += _ => Record();
    }

    public HeadlessHost Host { get; }

    public LogCapture Log { get; }

    public ScriptedStoreProvider Store { get; }

    public static Bootstrap Launcher => Bootstrap.Instance!;

    /// <summary>Every status line shown, in order (repeats of the same line once).</summary>
    public IReadOnlyList<string> Statuses => _statuses;

    /// <summary>The status line now (the start screen's label, even after the game scene replaced it).</summary>
    public string Status => _status.Text;

    public bool EntryInvoked => Log.Entries.Any(e => e.Message.StartsWith(StartupWorkspace.EntryLogPrefix, StringComparison.Ordinal));

    public string? EntryScene => Log.Entries.Select(e => e.Message).FirstOrDefault(m => m.StartsWith(StartupWorkspace.EntryLogPrefix, StringComparison.Ordinal))?[StartupWorkspace.EntryLogPrefix.Length..];

    /// <summary>Logs in and presses start.</summary>
    public void LogInAndStart()
    {
        Assert.True(AppHost.Click(AppHost.LoginButton));
        Assert.True(RunUntil(() => AppHost.Shown(AppHost.StartButton) && AppHost.StartButton.Interactable));
        Assert.True(AppHost.Click(AppHost.StartButton));
    }

    /// <summary>Runs frames (with a short real pause, since downloads run on other threads) until the condition holds or the time is up.</summary>
    public bool RunUntil(Func<bool> condition, double seconds = 30)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > seconds || !Orvel.Engine.Hosting.EngineHost.IsRunning)
            {
                return condition();
            }
            Host.Step();
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>
    /// Runs until the app asks to quit, pressing every dialog's OK button (each dialog written to the standard output
    /// first); false when the time is up.
    /// </summary>
    public bool RunUntilQuit(TimeSpan limit)
    {
        var watch = Stopwatch.StartNew();
        while (!Application.QuitRequested)
        {
            if (watch.Elapsed > limit || !Orvel.Engine.Hosting.EngineHost.IsRunning)
            {
                return Application.QuitRequested;
            }
            if (MessageBox.ActiveCount == 1)
            {
                Console.WriteLine("[Dialog] " + AppHost.DialogText("Title") + ": " + AppHost.DialogText("Content/Text"));
                Press("Ok");
            }
            Host.Step();
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>Runs until a dialog is shown and returns its title and content.</summary>
    public (string Title, string Content) NextDialog(double seconds = 30)
    {
        Assert.True(RunUntil(() => MessageBox.ActiveCount == 1, seconds), "No dialog appeared; status: " + Status);
        return (AppHost.DialogText("Title"), AppHost.DialogText("Content/Text"));
    }

    /// <summary>Presses a dialog button and runs until the dialog is gone.</summary>
    public void Press(string button)
    {
        Assert.True(AppHost.PressDialog(button));
        Assert.True(RunUntil(() => MessageBox.ActiveCount == 0, 5));
    }

    public void Dispose()
    {
        MessageBox.Dispose();
        AssetPackageManager.Destroy();
        Host.Dispose();
        MessageBox.ForgetTemplate();
        ResourceStore.ClearCache();
        ResetKeyAssets();
        Bootstrap.ResetStoreSdkState();
        StoreSdk.Reset();
        Application.NetworkReachabilityOverride = null;
        Application.ScreenOrientation = ScreenOrientation.AutoRotation;
        Log.Dispose();
    }

    private static void ResetKeyAssets()
    {
        Orvel.Core.Encrypt.Config.XorConfig.ResetInstance();
        Orvel.Core.Encrypt.Config.AesConfig.ResetInstance();
        Orvel.Core.Encrypt.Config.ChaCha20Config.ResetInstance();
    }

    private void Record()
    {
        string now = _status.Text;
        if (_statuses.Count == 0 || _statuses[^1] != now)
        {
            _statuses.Add(now);
        }
    }
}
