/*
 * Checks GameSaveStore against a real file: the bytes that Save writes, and how Load recovers from
 * bytes it can't accept. Expected bytes come from GameFlowTests.SaveHex, whose arguments are
 * version, best score, games played and difficulty. xUnit builds a new instance for each case, so
 * the constructor and Dispose give each one its own folder and headless host. The last test goes
 * through GameRig to show that the whole game still reaches its title screen.
 */
using HotUpdate.Code.Save;
using Orvel.Engine.Hosting;
using Tollo.Core;

namespace HotUpdate.Code.Tests;

[Collection(GameCollection.Name)]
public sealed class SaveStoreTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "hotupdate-save-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost _host;

    public SaveStoreTests()
    {
        Directory.CreateDirectory(_dir);
        // The engine is static, so one left running by an earlier test is shut down before this
        // host starts its own.
        EngineHost.Shutdown();
        _host = new HeadlessHost();
    }

    private string SavePath => Path.Combine(_dir, "save.bin");

    [Fact]
    public void ARecordRoundTripsInTheGeneratorsLayout()
    {
        var store = new GameSaveStore(SavePath, 3);
        store.Save(new GameSave { BestScore = 58, GamesPlayed = 3, Difficulty = 2 });
        Assert.Equal(GameFlowTests.SaveHex(1, 58, 3, 2), Convert.ToHexString(File.ReadAllBytes(SavePath)));
        GameSave loaded = store.Load();
        Assert.Equal((1, 58, 3, 2), (loaded.Version, loaded.BestScore, loaded.GamesPlayed, loaded.Difficulty));
        // A lone zero byte reads as a null record, not as an error, which is why "00" is also a
        // row in CorruptFiles.
        Assert.Null(TolloDeserializer.Deserialize<GameSave>([0]));
        Assert.False(File.Exists(SavePath + ".tmp"));
    }

    /// <summary>
    /// The truncated row keeps 12 hex digits, so 6 bytes. The last three rows are well formed and
    /// differ from a good record in one value each, so they reach the value checks.
    /// </summary>
    public static TheoryData<string, string> CorruptFiles => new()
    {
        { "garbage", "DEADBEEFCAFEBABE0102030405060708090A0B0C0D0E0F" },
        { "truncated", GameFlowTests.SaveHex(1, 10, 1, 1)[..12] },
        { "empty", "" },
        { "null record", "00" },
        { "unknown version", GameFlowTests.SaveHex(9, 10, 1, 1) },
        { "negative best", GameFlowTests.SaveHex(1, -4, 1, 1) },
        { "difficulty out of range", GameFlowTests.SaveHex(1, 10, 1, 7) },
    };

    [Theory]
    [MemberData(nameof(CorruptFiles))]
    public void ACorruptFileResetsToAFreshRecordAndIsSetAside(string name, string hex)
    {
        File.WriteAllBytes(SavePath, Convert.FromHexString(hex));
        var store = new GameSaveStore(SavePath, 3);
        GameSave save = store.Load();
        Assert.True((save.Version, save.BestScore, save.GamesPlayed, save.Difficulty) == (1, 0, 0, 1), name);
        Assert.Equal(Convert.FromHexString(hex), File.ReadAllBytes(SavePath + ".corrupt"));

        // The fresh record is on disk and loads cleanly next time.
        Assert.Equal(GameFlowTests.SaveHex(1, 0, 0, 1), Convert.ToHexString(File.ReadAllBytes(SavePath)));
        Assert.Equal(0, store.Load().BestScore);
    }

    [Fact]
    public void ACorruptFileDoesNotStopTheGame()
    {
        // GameRig brings its own game, so this host goes first. Dispose runs on it again after the
        // test, so a second call must stay harmless.
        _host.Dispose();
        using var rig = new GameRig(saveBytesHex: "0102");
        Assert.Equal(GameState.Title, rig.Game.State);
        Assert.Equal(0, rig.Game.Save.BestScore);
        Assert.True(File.Exists(rig.SavePath + ".corrupt"));
    }

    public void Dispose()
    {
        _host.Dispose();
        Directory.Delete(_dir, recursive: true);
    }
}
