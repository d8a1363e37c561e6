using Orvel.Core.Misc;
using Orvel.Engine.App;
using Orvel.Engine.Diagnostics;
using Orvel.Engine.Hosting;
using Orvel.Engine.Input;
using Orvel.Engine.Resources;
using Orvel.Engine.Scene;
using Orvel.Engine.UI;

namespace Orvel.Core.Tests.Misc;

/// <summary>
/// A headless engine whose resources folder is the player app's real one (or another folder), with the
/// dialog pool emptied before and after, and a log capture.
/// </summary>
public sealed class DialogHost : IDisposable
{
    public static readonly string AppResources = Path.Combine(AppContext.BaseDirectory, "AppResources");

    public DialogHost(string? resourcesPath = null, string? packagedDataPath = null, string version = "1.2.0", bool realTime = false)
    {
        Log = EngineLog.Capture();
        MessageBox.Dispose();
        MessageBox.ForgetTemplate();
        ResourceStore.ClearCache();
        Host = new HeadlessHost(new HeadlessHostOptions
        {
            // Real time paces frames for tests that wait on real network time-outs.
            VirtualTime = !realTime,
            FrameSeconds = realTime ? 0.005 : 1.0 / 60,
            Engine = new EngineOptions
            {
                RunStartupHooks = false,
                Settings = new ApplicationSettings
                {
                    Version = version,
                    ResourcesPath = resourcesPath ?? AppResources,
                    PackagedDataPath = packagedDataPath ?? Path.Combine(AppContext.BaseDirectory, "NoPackagedData"),
                    PersistentDataPath = Path.Combine(Path.GetTempPath(), "orvel-core-tests", Guid.NewGuid().ToString("N")),
                },
            },
        });
        UiSystem.Layout(1280, 720);
    }

    public HeadlessHost Host { get; }

    public LogCapture Log { get; }

    /// <summary>The shown dialog objects, oldest first is not guaranteed; tests that need one take the single one.</summary>
    public static SceneObject SingleDialog() => MessageBox.Shown.Single().Object!;

    public static SceneObject DialogObject(int index) => MessageBox.Shown.ElementAt(index).Object!;

    public static bool Press(SceneObject dialog, string button) => InputRouter.Click(dialog.Find("Buttons/" + button)!);

    public static string TextAt(SceneObject dialog, string path) => dialog.Find(path)!.GetComponent<UiText>()!.Text;

    public void Dispose()
    {
        MessageBox.Dispose();
        Host.Dispose();
        MessageBox.ForgetTemplate();
        ResourceStore.ClearCache();
        Log.Dispose();
    }
}
