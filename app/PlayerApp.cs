using System.Text.Json.Nodes;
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
        // The start scene names launcher types, and start-up hooks are found in loaded modules: load the
        // framework module before the engine looks for either.
        _ = typeof(Orvel.Core.Bootstrap).Assembly;
        Application.Configure(settings);
        Application.NetworkReachabilityOverride = launch.Offline ? NetworkReachability.NotReachable : player.NetworkOverride;

        provider ??= new LocalStoreProvider(Application.PersistentDataPath, new StoreLoginPanel(player.StoreAppName));
        StoreSdk.Install(new StoreClient(provider, MainThreadContext.Instance));

        SceneManager.Register(LoadStartScene(launch.HostServer ?? player.HostServer));
        return new EngineOptions { Settings = settings, FirstScene = StartSceneName };
    }

    /// <summary>Reads the start scene document and applies a host server to the launcher's two hosts.</summary>
    /// <exception cref="InvalidDataException">The document is missing the launcher or is malformed.</exception>
    public static SceneDocument LoadStartScene(string? hostServer)
    {
        string path = Path.Combine(Application.ResourcesPath, "Scenes", StartSceneName + ".scene.json");
        byte[] bytes = File.ReadAllBytes(path);
        if (hostServer != null)
        {
            var root = JsonNode.Parse(bytes, documentOptions: new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })
                ?? throw new InvalidDataException($"{path}: the scene document is empty.");
            var fields = FindLauncherFields(root) ?? throw new InvalidDataException($"{path}: the scene has no {LauncherObjectName} object with a Bootstrap component.");
            fields["defaultHostServer"] = hostServer;
            fields["fallbackHostServer"] = hostServer;
            bytes = System.Text.Encoding.UTF8.GetBytes(root.ToJsonString());
        }
        return SceneDocument.Parse(bytes, path);
    }

    private static JsonObject? FindLauncherFields(JsonNode root)
    {
        foreach (var obj in root["objects"]?.AsArray() ?? [])
        {
            if (obj?["name"]?.GetValue<string>() != LauncherObjectName)
            {
                continue;
            }
            foreach (var component in obj["components"]?.AsArray() ?? [])
            {
                if (component?["type"]?.GetValue<string>()?.StartsWith("Orvel.Core.Bootstrap", StringComparison.Ordinal) == true)
                {
                    if (component["fields"] is not JsonObject fields)
                    {
                        fields = new JsonObject();
                        component["fields"] = fields;
                    }
                    return fields;
                }
            }
        }
        return null;
    }
}
