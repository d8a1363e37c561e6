/*
 * Plays the game from title screen to result prompt without a window. Each test builds a GameRig,
 * which starts the engine and runs the game's entry point, then clicks objects by scene path,
 * steps frames and checks the state, the shown texts and the save file. Time moves only when the
 * host is stepped, and some effects of a click show only after the next step, so the steps between
 * a click and its assertion matter. GameRig sets process-wide services, which is why the class
 * belongs to the non-parallel collection.
 */
using HotUpdate.Code.Save;
using Orvel.Engine.Async;

namespace HotUpdate.Code.Tests;

[Collection(GameCollection.Name)]
public sealed class GameFlowTests
{
    [Fact]
    public void RunGameOpensTheTitleScreenWithTextsAndPicturesFromThePackage()
    {
        using var rig = new GameRig();
        Assert.Equal(GameTaskStatus.Succeeded, rig.Entry.Status);
        Assert.Equal(GameState.Title, rig.Game.State);
        Assert.Equal(40, rig.Game.Goal);
        Assert.Equal("星光点击", GameRig.Text("Game/TitlePanel/Panel/Title"));
        Assert.Equal("开始游戏", GameRig.Text(GameRig.Start + "/Text"));
        Assert.Equal("目标 40", GameRig.Text("Game/Hud/Goal"));
        Assert.Equal("剩余 60 秒", GameRig.Text("Game/Hud/Timer"));

        // Pictures come from the package's bytes, written into the cache and drawn from there.
        string? background = Orvel.Engine.Scenes.SceneManager.FindObject("Game/Background")!.GetComponent<Orvel.Engine.UI.UiImage>()!.TexturePath;
        // TexturePath has no extension, so ".png" is added before the cached copy is compared byte
        // for byte with the package's picture.
        Assert.NotNull(background);
        Assert.Equal(
            File.ReadAllBytes(Path.Combine(SampleFiles.Root, "Assets/HotUpdate/Main/Textures/background.png")),
            File.ReadAllBytes(background + ".png"));
    }

    [Fact]
    public void ReachingTheGoalWinsAndKeepsTheBestScoreInTheSaveFile()
    {
        using var rig = new GameRig();
        rig.Click(GameRig.Start);
        Assert.Equal(GameState.Countdown, rig.Game.State);
        // The click changes the state at once; the countdown label is read after one frame.
        rig.Host.Step();
        Assert.Equal("3", GameRig.Text("Game/Countdown"));
        // Clicks only targets that add points, so bombs never lower the score.
        rig.PlayRound(points => points > 0);

        // A hit can add more than one point, so the score may pass the goal: 38 plus a comet's 5
        // gives 43.
        Assert.True(rig.Game.Score >= rig.Game.Goal, "score " + rig.Game.Score);
        Assert.True(rig.Game.LastRoundWon);
        Assert.True(rig.PromptShown);
        Assert.Equal("恭喜过关！", rig.PromptTitle);
        Assert.Contains("本局得分 " + rig.Game.Score, rig.PromptContent);
        Assert.Contains("新纪录！", rig.PromptContent);
        Assert.Equal("再来一次", GameRig.Text(GameRig.PromptOk + "/Text"));

        // Loads through a new store, so the values come from the file and not from the running
        // game's memory.
        GameSave stored = new GameSaveStore(rig.SavePath, 3).Load();
        Assert.Equal(rig.Game.Score, stored.BestScore);
        Assert.Equal(1, stored.GamesPlayed);

        rig.Click(GameRig.PromptNo);
        rig.Host.Step();
        Assert.Equal(GameState.Title, rig.Game.State);
        Assert.Equal("最高分 " + stored.BestScore + "   ·   已玩 1 局", GameRig.Text("Game/TitlePanel/Panel/Best"));
    }

    [Fact]
    public void RunningOutOfTimeLosesAndRetryStartsANewRoundWithoutLosingTheBest()
    {
        // Starts from a save with best 77 and 4 rounds played, so a lost round must keep 77 and
        // raise the count to 5.
        using var rig = new GameRig(saveBytesHex: SaveHex(version: 1, best: 77, played: 4, difficulty: 2));
        Assert.Equal(2, rig.Game.Save.Difficulty);
        rig.Click(GameRig.Start);
        // Clicks nothing, so the score stays 0 and only the clock can end the round.
        rig.PlayRound(_ => false);

        Assert.Equal(0, rig.Game.Score);
        Assert.False(rig.Game.LastRoundWon);
        Assert.Equal("时间到", rig.PromptTitle);
        Assert.DoesNotContain("新纪录", rig.PromptContent);
        Assert.Contains("最高分 77", rig.PromptContent);
        GameSave stored = new GameSaveStore(rig.SavePath, 3).Load();
        Assert.Equal((77, 5), (stored.BestScore, stored.GamesPlayed));

        rig.Click(GameRig.PromptOk);
        rig.Host.Step();
        Assert.Equal(GameState.Countdown, rig.Game.State);
        // Exact equality holds because the clock is back at its full 60 seconds and does not run
        // during the countdown.
        Assert.Equal(60f, rig.Game.RemainingSeconds);
    }

    [Fact]
    public void BombsCostPointsButNeverTakeTheScoreBelowZero()
    {
        using var rig = new GameRig();
        rig.Click(GameRig.Start);
        rig.RunUntilState(GameState.Playing);
        int bombs = 0;
        // At 60 frames a second this is 40 seconds, which fits inside the 60-second round.
        for (int frame = 0; frame < 60 * 40 && bombs < 2; frame++)
        {
            for (int i = 0; i < rig.Game.Targets.Count; i++)
            {
                Target t = rig.Game.Targets[i];
                if (t.IsLive && t.Definition!.Points < 0)
                {
                    int before = rig.Game.Score;
                    rig.Click("Game/Field/Target" + i);
                    // Nothing else is clicked before the first bomb, so that hit tests the floor:
                    // max(0, 0 - 5) = 0. With 8 points, a bomb would leave 3.
                    Assert.Equal(Math.Max(0, before - 5), rig.Game.Score);
                    bombs++;
                }
                else if (t.IsLive && bombs == 1 && rig.Game.Score < 8)
                {
                    // After the first bomb, collects points so the second has something to take.
                    // Stopping at 8 keeps the score far from the goal of 40, which would end the
                    // round.
                    rig.Click("Game/Field/Target" + i);
                }
            }

            rig.Host.Step();
        }

        Assert.Equal(2, bombs);
    }

    [Fact]
    public void PauseStopsTheClockResumeRestartsItAndQuitLeavesTheRoundUncounted()
    {
        using var rig = new GameRig();
        rig.Click(GameRig.Start);
        rig.RunUntilState(GameState.Playing);
        rig.Host.Step(30);
        rig.Click(GameRig.Pause);
        rig.Host.Step();
        Assert.Equal(GameState.Paused, rig.Game.State);
        Assert.Equal("暂停", rig.PromptTitle);
        Assert.Equal("继续", GameRig.Text(GameRig.PromptOk + "/Text"));
        Assert.Equal("退出", GameRig.Text(GameRig.PromptNo + "/Text"));
        float frozen = rig.Game.RemainingSeconds;
        // Two seconds' worth of frames, enough for a running clock to show.
        rig.Host.Step(120);
        Assert.Equal(frozen, rig.Game.RemainingSeconds);
        // Calls the host directly, because rig.Click would fail the test on a refused click.
        Assert.False(rig.Host.Click("Game/Hud/Pause"), "the modal prompt blocks the HUD");

        rig.Click(GameRig.PromptOk);
        rig.Host.Step(60);
        Assert.Equal(GameState.Playing, rig.Game.State);
        // Sixty frames are one second, with a tenth allowed either way: from 59.5 the clock must
        // land between 58.4 and 58.6.
        Assert.InRange(rig.Game.RemainingSeconds, frozen - 1.1f, frozen - 0.9f);

        rig.Click(GameRig.Pause);
        rig.Host.Step();
        rig.Click(GameRig.PromptNo);
        rig.Host.Step(5);
        Assert.Equal(GameState.Title, rig.Game.State);
        Assert.All(rig.Game.Targets, t => Assert.False(t.IsLive));
        // Passes when there is no save file, or when there is one that counts no rounds; the file
        // is loaded only if it exists.
        Assert.False(File.Exists(rig.SavePath) && new GameSaveStore(rig.SavePath, 3).Load().GamesPlayed > 0);
    }

    [Fact]
    public void TheDifficultySettingCyclesAndIsSaved()
    {
        using (var rig = new GameRig())
        {
            Assert.Equal("难度：普通", GameRig.Text("Game/TitlePanel/Panel/Difficulty/Text"));
            rig.Click("Game/TitlePanel/Panel/Difficulty");
            Assert.Equal("难度：困难", GameRig.Text("Game/TitlePanel/Panel/Difficulty/Text"));
            // No frame is stepped after the click, so the setting must be saved within the click
            // itself.
            Assert.Equal(2, new GameSaveStore(rig.SavePath, 3).Load().Difficulty);
        }

        using var again = new GameRig(saveBytesHex: SaveHex(1, 0, 0, 0));
        Assert.Equal("难度：轻松", GameRig.Text("Game/TitlePanel/Panel/Difficulty/Text"));
        again.Click("Game/TitlePanel/Panel/Difficulty");
        Assert.Equal(1, new GameSaveStore(again.SavePath, 3).Load().Difficulty);
    }

    [Fact]
    public void TheExtraPackageAddsItsEventAndItsTargetKind()
    {
        using var rig = new GameRig();
        // The extra content may arrive some frames after the start, so this waits for it within a
        // limit.
        Assert.True(rig.Host.RunUntil(() => rig.Game.Extra != null, 10));
        Assert.Equal("限时活动：流星雨！点中流星得 5 分。", GameRig.Text("Game/TitlePanel/Panel/Event"));
        Assert.Contains(rig.Game.Kinds, k => k.Kind == "comet" && k.Points == 5);

        // The first rig is still undisposed here; the new rig's constructor shuts down the running
        // engine before starting its own.
        using var without = new GameRig(withExtra: false);
        without.Host.Step(5);
        Assert.Null(without.Game.Extra);
        Assert.Equal(string.Empty, GameRig.Text("Game/TitlePanel/Panel/Event"));
        Assert.Equal(3, without.Game.Kinds.Count);
    }

    [Fact]
    public void RunGameFailsWithoutTheDynamicSecretOrThePackage()
    {
        // The hook runs after the rig installs the key and before RunGame, so the reset takes the
        // key away in time. The failure shows in the task's status, not as an exception from the
        // constructor.
        using (var rig = new GameRig(beforeRun: Orvel.HotCode.DynamicSecretScope.Reset))
        {
            Assert.Equal(GameTaskStatus.Faulted, rig.Entry.Status);
            Assert.Equal(GameState.Idle, rig.Game.State);
        }

        using var noAssets = new GameRig(beforeRun: () => GameServices.Assets = null);
        Assert.Equal(GameTaskStatus.Faulted, noAssets.Entry.Status);
    }

    /// <summary>
    /// Builds the 17-byte save image as hex: a leading byte of 1, then four 32-bit integers at
    /// offsets 1, 5, 9 and 13. On a little-endian machine, best 77 becomes 4D000000 in bytes 5 to
    /// 8.
    /// </summary>
    internal static string SaveHex(int version, int best, int played, int difficulty)
    {
        byte[] bytes = new byte[17];
        bytes[0] = 1;
        BitConverter.TryWriteBytes(bytes.AsSpan(1), version);
        BitConverter.TryWriteBytes(bytes.AsSpan(5), best);
        BitConverter.TryWriteBytes(bytes.AsSpan(9), played);
        BitConverter.TryWriteBytes(bytes.AsSpan(13), difficulty);
        return Convert.ToHexString(bytes);
    }
}
