/*
 * Gives one test a running game and the means to drive it by clicks and frames. The constructor's
 * order matters: the old engine is shut down first, the key and services are set before the scene
 * loads and RunGame starts, and one frame is stepped before the controller is looked up. After
 * that the game advances only when Host is stepped. Dispose clears the process-wide state and
 * deletes the data folder.
 */
using HotUpdate.Code.Content;
using Orvel.Engine.App;
using Orvel.Engine.Async;
using Orvel.Engine.Hosting;
using Orvel.Engine.Scenes;
using Orvel.HotCode;

namespace HotUpdate.Code.Tests;

/// <summary>
/// Hosts the engine headless with a fresh persistent data folder, installs the sample's dynamic key,
/// points the game at the sample's asset folders, loads the Game scene from its file and calls RunGame.
/// </summary>
internal sealed class GameRig : IDisposable
{
    public const string Start = "Game/TitlePanel/Panel/Start";
    public const string Pause = "Game/Hud/Pause";
    public const string PromptOk = "GamePrompt/Buttons/Ok";
    public const string PromptNo = "GamePrompt/Buttons/No";

    private readonly string _data;

    public GameRig(bool withExtra = true, string? saveBytesHex = null, Action? beforeRun = null)
    {
        // A new folder for each rig, so no save file carries over from another test.
        _data = Path.Combine(Path.GetTempPath(), "hotupdate-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_data);
        SavePath = Path.Combine(_data, "save.bin");
        if (saveBytesHex != null)
        {
            File.WriteAllBytes(SavePath, Convert.FromHexString(saveBytesHex));
        }

        // Stops an engine left by a rig that is not yet disposed, as when a test builds two.
        EngineHost.Shutdown();
        Host = new HeadlessHost(new HeadlessHostOptions
        {
            Engine = new EngineOptions { Settings = new ApplicationSettings { PersistentDataPath = _data } },
        });
        DynamicSecretScope.InstallFromKey(File.ReadAllBytes(SampleFiles.DynamicKeyPath));
        // Clears what an earlier rig set before the values below are filled in.
        GameServices.Reset();
        GameServices.Assets = new FolderPackageAssets(SampleFiles.Root);
        GameServices.Extra = withExtra ? new FolderExtraContentSource(new FolderPackageAssets(SampleFiles.ExtraRoot)) : null;
        GameServices.SaveFilePath = SavePath;
        GameServices.RandomSeed = 12345;
        // Runs after the setup above and before the game starts, so a test can take one piece
        // away.
        beforeRun?.Invoke();
        SceneManager.LoadScene(SceneDocument.Load(SampleFiles.ScenePath));
        Entry = EntryPoint.RunGame();
        Host.Step();
        Game = SceneManager.FindComponent<GameController>() ?? throw new InvalidOperationException("no controller");
    }

    public HeadlessHost Host { get; }

    /// <summary>
    /// A failed start is read from this task's status.
    /// </summary>
    public GameTask Entry { get; }

    public GameController Game { get; }

    public string SavePath { get; }

    public string PromptTitle => Text("GamePrompt/Title");

    public string PromptContent => Text("GamePrompt/Content/Text");

    /// <summary>
    /// False both when the prompt object is missing and when it is inactive.
    /// </summary>
    public bool PromptShown => SceneManager.FindObject("GamePrompt")?.ActiveSelf == true;

    /// <summary>
    /// Looks in the current scene, not in a particular rig, and throws if the object, its text
    /// component or the text is missing.
    /// </summary>
    public static string Text(string path) =>
        SceneManager.FindObject(path)?.GetComponent<Orvel.Engine.UI.UiText>()?.Text ?? throw new InvalidOperationException("no text at " + path);

    public void Click(string path) => Assert.True(Host.Click(path), "click refused: " + path);

    /// <summary>
    /// The message is built after the wait has finished, so it names the state the game ended up
    /// in.
    /// </summary>
    public void RunUntilState(GameState state, int maxFrames = 5000) =>
        Assert.True(Host.RunUntil(() => Game.State == state, maxFrames), "state stayed " + Game.State + ", wanted " + state);

    /// <summary>Plays a round: clicks every live target whose points pass <paramref name="clickIf"/>, until the round ends.</summary>
    public void PlayRound(Func<int, bool> clickIf)
    {
        RunUntilState(GameState.Playing);
        // 4200 frames are 70 seconds at 60 a second, longer than the 60-second round, so a round
        // that ends normally leaves the loop through the state check.
        for (int frame = 0; frame < 60 * 70 && Game.State == GameState.Playing; frame++)
        {
            for (int i = 0; i < Game.Targets.Count; i++)
            {
                Target t = Game.Targets[i];
                if (t.IsLive && t.Definition is { } d && clickIf(d.Points))
                {
                    Click("Game/Field/Target" + i);
                }
            }

            Host.Step();
        }

        // Fails if the frame limit ran out first.
        Assert.Equal(GameState.GameOver, Game.State);
    }

    /// <summary>
    /// The host stops before the services and key it runs on are cleared.
    /// </summary>
    public void Dispose()
    {
        Host.Dispose();
        GameServices.Reset();
        DynamicSecretScope.Reset();
        // A folder that cannot be deleted because of an I/O error is left behind without failing
        // the test.
        try
        {
            Directory.Delete(_data, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
