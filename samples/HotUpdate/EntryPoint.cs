using HotUpdate.Code.Content;
using HotUpdate.Code.Prompts;
using HotUpdate.Code.Save;
using Orvel.Engine.App;
using Orvel.Engine.Async;
using Orvel.Engine.Diagnostics;
using Orvel.Engine.Scenes;
using Orvel.HotCode;

namespace HotUpdate.Code;

/// <summary>The module's entry, called once the Game scene is loaded.</summary>
public static class EntryPoint
{
    /// <summary>
    /// Loads the game's content from its package (the goal decrypted with the dynamic secret scope's machine),
    /// opens the title screen on the loaded Game scene and starts fetching the extra package. Completes when
    /// the title screen is up; fails when the scene, the package assets or the secret scope are missing.
    /// </summary>
    public static GameTask RunGame()
    {
        try
        {
            TolloGen.Serializer.Init();
            TolloGen.Deserializer.Init();
            GameController controller = SceneManager.FindComponent<GameController>()
                ?? throw new InvalidOperationException("The Game scene is not loaded: it has no game controller.");
            // Under the launcher nothing is set: the main package is the package manager's default package.
            IPackageAssets assets = GameServices.Assets
                ?? PackageAssets.FromDefaultPackage()
                ?? throw new InvalidOperationException("No package asset source is set for the game.");
            string cache = Path.Combine(Application.PersistentDataPath, "HotUpdate", "Textures");
            var content = GameContent.Load(assets, DynamicSecretScope.Current, cache);
            var store = new GameSaveStore(GameServices.SaveFilePath ?? GameSaveStore.DefaultPath, content.Tuning.Difficulties.Length);
            controller.Begin(content, store, GameServices.Prompt ?? DefaultPrompt(), GameServices.RandomSeed);
            EngineLog.Info("[HotUpdate] Game ready, goal " + content.Tuning.Goal);
            Diagnostics.FrameProbe.Attach();
            IExtraContentSource? extra = GameServices.Extra ?? (ReferenceEquals(assets, GameServices.Assets) ? null : new BootstrapExtraContentSource(content.Tuning.ExtraPackageEncryption));
            if (extra is not null)
            {
                LoadExtraAsync(extra, controller, content.Textures).Forget();
            }

            return GameTask.CompletedTask;
        }
        catch (Exception e)
        {
            return GameTask.FromException(e);
        }
    }

    // The framework's message box when the app carries its template; the engine's stock dialog otherwise.
    private static IGamePrompt DefaultPrompt() => MessageBoxPrompt.IsAvailable ? new MessageBoxPrompt() : new DialogPrompt();

    private static async GameTask LoadExtraAsync(IExtraContentSource source, GameController controller, PackageTextures textures)
    {
        ExtraContent? extra = await source.LoadAsync(textures);
        if (extra is not null && !controller.IsDestroyed)
        {
            controller.ApplyExtra(extra);
        }
    }
}
