/*
 * Starts the player app for one test and gives short ways to read and press its start screen and
 * dialogs. The app keeps much of its state in statics (message box, resource cache, store state,
 * launcher instance), so the constructor clears leftovers before preparing the engine, and Dispose
 * clears them again for the next test. The static members look up the current scene on each use
 * and so need a live AppHost. Use one at a time, in a using declaration.
 */
using Orvel.Core;
using Orvel.Core.Misc;
using Orvel.Engine.App;
using Orvel.Engine.Diagnostics;
using Orvel.Engine.Hosting;
using Orvel.Engine.Input;
using Orvel.Engine.Resources;
using Orvel.Engine.Scene;
using Orvel.Engine.Scenes;
using Orvel.Engine.UI;
using Orvel.Store;
using Orvel.Store.Testing;

namespace Orvel.App.Tests;

/// <summary>
/// The real player app run headless: its settings, resources, packaged data and start scene, with a scripted
/// store in place of the local one.
/// </summary>
public sealed class AppHost : IDisposable
{
    public AppHost(ScriptedStoreProvider? store = null, string version = "1.2.0")
    {
        // Capture begins before anything else so that messages from the app's start are in Log
        // too.
        Log = EngineLog.Capture();
        Store = store ?? new ScriptedStoreProvider();
        MessageBox.Dispose();
        MessageBox.ForgetTemplate();
        ResourceStore.ClearCache();
        Bootstrap.ResetStoreSdkState();
        // A new GUID folder per host keeps saved data of one test out of the next. The version
        // feeds the label that HandlerTests checks.
        var settings = ApplicationSettings.LoadDefault() with
        {
            Version = version,
            PersistentDataPath = Path.Combine(Path.GetTempPath(), "orvel-app-tests", Guid.NewGuid().ToString("N")),
        };
        var engine = PlayerApp.Prepare(new LaunchOptions(), new PlayerSettings(), settings, Store);
        Host = new HeadlessHost(new HeadlessHostOptions { Engine = engine });
        // Lays the widgets out once at a fixed size, so tests can click before they step a frame.
        UiSystem.Layout(1280, 720);
    }

    public HeadlessHost Host { get; }

    public LogCapture Log { get; }

    public ScriptedStoreProvider Store { get; }

    public static Bootstrap Launcher => Bootstrap.Instance!;

    public static SceneObject Screen => SceneManager.FindObject("StartScreen")!;

    public static UiButton LoginButton => Widget<UiButton>("LoginButton");

    public static UiButton StartButton => Widget<UiButton>("StartButton");

    public static UiSlider Bar => Widget<UiSlider>("ProgressBar");

    public static string Status => Widget<UiText>("Status").Text;

    public static string Percent => Widget<UiText>("Percent").Text;

    public static string VersionLabel => Widget<UiText>("Version").Text;

    /// <summary>
    /// Throws when the current scene has no StartScreen or no such widget, so a renamed object
    /// fails at the lookup.
    /// </summary>
    public static T Widget<T>(string name) where T : class => Screen.Find(name)!.GetComponent<T>()!;

    public static bool Shown(SceneComponent widget) => widget.Owner.ActiveInHierarchy;

    public static bool Click(SceneComponent widget) => InputRouter.Click(widget.Owner);

    /// <summary>The one dialog shown now.</summary>
    public static SceneObject Dialog => MessageBox.Shown.Single().Object!;

    public static string DialogText(string path) => Dialog.Find(path)!.GetComponent<UiText>()!.Text;

    public static bool DialogButtonShown(string button) => Dialog.Find("Buttons/" + button)!.ActiveSelf;

    public static bool PressDialog(string button) => InputRouter.Click(Dialog.Find("Buttons/" + button)!);

    /// <summary>
    /// Runs frames until exactly one dialog is active and returns false when the frame limit passes
    /// first. Callers must assert the result.
    /// </summary>
    public bool WaitForDialog(int frames = 200) => Host.RunUntil(() => MessageBox.ActiveCount == 1, frames);

    public void Dispose()
    {
        // Dialogs and packages are taken down while the engine still runs, and the host follows.
        // The caches and static settings come after it, and the log capture ends last so that it
        // records the teardown.
        MessageBox.Dispose();
        Orvel.Assets.AssetPackageManager.Destroy();
        Host.Dispose();
        MessageBox.ForgetTemplate();
        ResourceStore.ClearCache();
        Bootstrap.ResetStoreSdkState();
        StoreSdk.Reset();
        Application.ScreenOrientation = ScreenOrientation.AutoRotation;
        Log.Dispose();
    }
}
