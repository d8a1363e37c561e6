/*
 * Plays one whole game through the real window, from title to game over, and saves a picture at
 * each stage. Frames is what moves time: it advances the virtual clock and runs one window frame
 * per step, so the result doesn't depend on the machine's speed. Input goes through InputRouter by
 * object path, as do the target hits in ClickSome. GameServices and the dynamic secret are static,
 * so they are set before the scene loads and reset at the end.
 */
using HotUpdate.Code.Content;
using Orvel.Engine.App;
using Orvel.Engine.Hosting;
using Orvel.Engine.Input;
using Orvel.Engine.Scenes;
using Orvel.Engine.Time;
using Orvel.Engine.Window;
using Orvel.HotCode;
using Orvel.Tests.Shared;

namespace HotUpdate.Code.Tests;

/// <summary>
/// Plays the game in a real window (under Xvfb) on a virtual clock and keeps a screenshot of each screen in
/// "screenshots/" beside the test assembly.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class WindowPlayTests
{
    private static string OutputFolder
    {
        get
        {
            string dir = Path.Combine(AppContext.BaseDirectory, "screenshots");
            Directory.CreateDirectory(dir);
            return dir;
        }
    }

    [DisplayFact]
    public void ThePlayedGameDrawsEachScreen()
    {
        string data = Path.Combine(Path.GetTempPath(), "hotupdate-window-" + Guid.NewGuid().ToString("N"));
        var clock = new VirtualClock();
        // Any engine left by an earlier test is shut down first, because the window starts its own
        // with the virtual clock.
        EngineHost.Shutdown();
        using var window = new GameWindow(new WindowOptions
        {
            Title = "星光点击",
            VSync = false,
            TargetFrameRate = 0,
            Engine = new EngineOptions { Clock = clock, Settings = new ApplicationSettings { PersistentDataPath = data } },
        });
        window.StartEngine();
        try
        {
            // The key comes from the staged copy, whose declared values were protected with it. It
            // has to be in place before any content is read.
            DynamicSecretScope.InstallFromKey(File.ReadAllBytes(SampleFiles.DynamicKeyPath));
            GameServices.Reset();
            GameServices.Assets = new FolderPackageAssets(SampleFiles.Root);
            GameServices.Extra = new FolderExtraContentSource(new FolderPackageAssets(SampleFiles.ExtraRoot));
            // A fixed seed keeps the run repeatable together with the fixed frame step.
            GameServices.RandomSeed = 7;
            SceneManager.LoadScene(SceneDocument.Load(SampleFiles.ScenePath));
            // The task must already be complete on return, since no frame is run to let it finish.
            Assert.True(EntryPoint.RunGame().IsCompleted);
            Frames(window, clock, 3);
            var game = SceneManager.FindComponent<GameController>()!;
            Shot(window, "1-title.png");

            Assert.True(InputRouter.Click("Game/TitlePanel/Panel/Start"));
            Frames(window, clock, 4);
            Shot(window, "2-countdown.png");
            while (game.State != GameState.Playing)
            {
                Frames(window, clock, 1);
            }

            // Twelve seconds of play, hitting most good targets late in their life so some are fading in the shot.
            for (int frame = 0; frame < 60 * 12; frame++)
            {
                ClickSome(game, frame);
                Frames(window, clock, 1);
            }

            Shot(window, "3-playing.png");
            Assert.True(InputRouter.Click("Game/Hud/Pause"));
            Frames(window, clock, 2);
            Shot(window, "4-paused.png");
            Assert.True(InputRouter.Click("GamePrompt/Buttons/Ok"));
            // Frame 0 is passed each time, so of the first hundred targets only Target0 meets the
            // test in ClickSome. It is hit whenever it is live and worth points, and the loop runs
            // until the game leaves Playing.
            while (game.State == GameState.Playing)
            {
                ClickSome(game, 0);
                Frames(window, clock, 1);
            }

            Frames(window, clock, 2);
            Assert.Equal(GameState.GameOver, game.State);
            Shot(window, "5-game-over.png");
            Assert.True(game.Score > 0);
        }
        finally
        {
            // Runs on a failed assertion too, so later tests don't inherit these assets or the
            // secret. The window is disposed after this block, as it was declared outside the try.
            GameServices.Reset();
            DynamicSecretScope.Reset();
        }
    }

    private static void ClickSome(GameController game, int frame)
    {
        for (int i = 0; i < game.Targets.Count; i++)
        {
            Target t = game.Targets[i];
            // Each target gets one chance in 100 frames, shifted by 7 frames per index: Target0 on
            // frames 0, 100 and 200, Target1 on 93 and 193, Target3 on 79. Targets without
            // positive points are left alone. IsLive is tested first because Definition may be
            // null otherwise.
            if (t.IsLive && t.Definition!.Points > 0 && (frame + i * 7) % 100 == 0)
            {
                InputRouter.Click("Game/Field/Target" + i);
            }
        }
    }

    private static void Frames(GameWindow window, VirtualClock clock, int count)
    {
        for (int i = 0; i < count; i++)
        {
            // One sixtieth of a second per frame, so the loop of 60 * 12 frames above plays
            // exactly twelve seconds.
            clock.Advance(1.0 / 60);
            Assert.True(window.RunFrame());
        }
    }

    private static void Shot(GameWindow window, string name)
    {
        string path = Path.Combine(OutputFolder, name);
        Assert.True(window.SaveScreenshot(path), "screenshot not written: " + path);
    }
}
