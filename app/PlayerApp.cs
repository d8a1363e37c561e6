using Orvel.Engine.App;
using Orvel.Engine.Async;
using Orvel.Engine.Hosting;
using Orvel.Engine.Scenes;
using Orvel.Store;
using Orvel.Store.UI;

namespace Orvel.App;

/// <summary>
/// Sets the player up before the engine starts: application settings, the network override, the store
/// client, and the start scene with the host server applied to the launcher's authored fields.
/// </summary>
internal static class PlayerApp
{
    /// <summary>Name of the first scene.</summary>
    public const string StartSceneName = "Start";

    /// <summary>Name of the start scene's object that carries the launcher.</summary>
    public const string LauncherObjectName = "Launcher";

    /// <summary>
    /// Prepares the process and returns the engine options that load the start scene.
    /// </summary>
    /// <param name="launch">The command line.</param>
    /// <param name="player">The player settings file.</param>
    /// <param name="settings">Application settings (version, folders).</param>
    /// <param name="provider">The store provider; the local store with its window panel when null.</param>
    public static EngineOptions Prepare(LaunchOptions launch, PlayerSettings player, ApplicationSettings settings, IStoreProvider? provider = null)
    {
        ArgumentNullException.ThrowIfNull(launch);
        ArgumentNullException.ThrowIfNull(player);
        ArgumentNullException.ThrowIfNull(settings);
        // The launcher's HTTP stack warms up beside everything below and the engine's start. This also loads the
        // framework module, which must be loaded before the engine looks for the start scene's launcher types and for
        // start-up hooks in loaded modules.
        Orvel.Core.Bootstrap.BeginWarmUp();
        Application.Configure(settings);
        Application.NetworkReachabilityOverride = launch.Offline ? NetworkReachability.NotReachable : player.NetworkOverride;

        provider ??= new LocalStoreProvider(Application.PersistentDataPath, new StoreLoginPanel(player.StoreAppName));
        StoreSdk.Install(new StoreClient(provider, MainThreadContext.Instance));

        var startScene = LoadStartScene(launch.HostServer ?? player.HostServer);
        // In a window this runs beside the window's set-up: the engine's start then finds the scene's types and members.
        startScene.Warm();
        SceneManager.Register(startScene);
        return new EngineOptions { Settings = settings, FirstScene = StartSceneName };
    }

    /// <summary>
    /// Starts <see cref="Prepare"/> on a worker and returns at once with engine options that load the start scene once
    /// it is done: the engine's start-up hooks (and, in a window, the window's set-up) run beside the preparation.
    /// A failed preparation fails the engine's start with its own error.
    /// </summary>
    public static EngineOptions PrepareOnWorker(LaunchOptions launch, PlayerSettings player, ApplicationSettings settings)
    {
        ArgumentNullException.ThrowIfNull(launch);
        ArgumentNullException.ThrowIfNull(player);
        ArgumentNullException.ThrowIfNull(settings);
        var prepared = Task.Run(() => Prepare(launch, player, settings));
        return new EngineOptions { Settings = settings, FirstScene = StartSceneName, FirstSceneReady = prepared };
    }

    /// <summary>Reads the start scene document and applies a host server to the launcher's two hosts.</summary>
    /// <exception cref="InvalidDataException">The document is missing the launcher or is malformed.</exception>
    public static SceneDocument LoadStartScene(string? hostServer)
    {
        string path = Path.Combine(Application.ResourcesPath, "Scenes", StartSceneName + ".scene.json");
        byte[] bytes = File.ReadAllBytes(path);
        if (hostServer != null)
        {
            bytes = StartSceneHosts.Apply(bytes, hostServer, path);
        }
        return SceneDocument.Parse(bytes, path);
    }
}
