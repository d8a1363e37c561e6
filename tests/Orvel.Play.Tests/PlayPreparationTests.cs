/*
 * Runs PlayPreparation from the real repository root into a temporary work folder, then checks the
 * files, versions and keys it leaves there. The test framework builds a new instance for each test
 * case, so no case sees another's work folder, and Dispose removes it. Tests of the preparation
 * inspect the workspace's Cdn, Player and MainContent folders. The cipher tests only parse a scene
 * file that WriteScene puts in the work folder, and the data-folder test only builds a process
 * start description.
 */
using Orvel.Core.Encrypt;
using Orvel.Tools.Play;

namespace Orvel.Play.Tests;

/// <summary>What <c>orvel play</c> prepares, without a window: keys kept across runs, stable packages, one-bundle updates, the configured cipher.</summary>
public sealed class PlayPreparationTests : IDisposable
{
    /// <summary>
    /// Set by a field initialiser, which runs before the constructor body, so the folder exists
    /// when the workspace is built on it.
    /// </summary>
    private readonly string _work = Directory.CreateTempSubdirectory("orvel-play-prep-").FullName;
    private readonly PlayWorkspace _workspace;

    public PlayPreparationTests() => _workspace = new PlayWorkspace(PlayWorkspace.FindRepositoryRoot(AppContext.BaseDirectory), _work);

    [Fact]
    public void RerunsKeepKeysAndVersionsAndAnUpdateChangesOnlyTheTextBundle()
    {
        // The work folder starts empty, so this first run has to author the keys; the second run
        // must find them and report false.
        var first = PlayPreparation.Prepare(_workspace, new PlayOptions { NoBuild = true });
        Assert.True(first.AuthoredKeys);
        string key = Convert.ToBase64String(File.ReadAllBytes(_workspace.DynamicKey));
        // Snapshot of the names before the update; both later comparisons are made against it.
        string[] bundles = Bundles();

        var again = PlayPreparation.Prepare(_workspace, new PlayOptions { NoBuild = true });
        Assert.False(again.AuthoredKeys);
        Assert.Equal(key, Convert.ToBase64String(File.ReadAllBytes(_workspace.DynamicKey)));
        Assert.Equal(first.MainVersion, again.MainVersion);
        Assert.Equal(first.ExtraVersion, again.ExtraVersion);
        Assert.Equal(bundles, Bundles());

        // Same work folder again, so the update builds on the keys and packages of the earlier
        // runs. Only the main package may get a new version.
        var updated = PlayPreparation.Prepare(_workspace, new PlayOptions { NoBuild = true, Update = true });
        Assert.NotEqual(first.MainVersion, updated.MainVersion);
        Assert.Equal(first.ExtraVersion, updated.ExtraVersion);
        // Except keeps names that are in the new listing but not in the snapshot, so Single
        // demands exactly one new bundle name. A second rebuilt bundle would fail here.
        string added = Assert.Single(Bundles().Except(bundles));
        Assert.StartsWith("main_hotupdate_main_text_", added, StringComparison.Ordinal);
        // ... with a patch from the text bundle before it, beside it on the CDN.
        string patch = Path.GetFileName(Assert.Single(Directory.GetFiles(_workspace.Cdn, "*.delta", SearchOption.AllDirectories)));
        Assert.StartsWith("main_hotupdate_main_text_", patch, StringComparison.Ordinal);

        // The package carries the workspace's key, never the source tree's, and the player gets the app's keys.
        Assert.Equal(key, Convert.ToBase64String(File.ReadAllBytes(Path.Combine(_workspace.MainContent, "HotUpdate", "HotCode", "DynamicSecretKey.bytes"))));
        Assert.True(File.Exists(Path.Combine(_workspace.Player, "Resources", "EncryptConfigs", "XorConfig.asset.json")));
        Assert.Contains("PUBLIC KEY", File.ReadAllText(Path.Combine(_workspace.Player, "asset-settings.json")), StringComparison.Ordinal);
        // Thin by default; the private key stays outside everything that ships.
        Assert.False(Directory.Exists(Path.Combine(_workspace.Player, "PackagedData", "Packages")));
        // The predicate accepts anything, so this passes only when the search finds no .pem file
        // at any depth.
        Assert.DoesNotContain(Directory.GetFiles(_workspace.Player, "*.pem", SearchOption.AllDirectories), _ => true);
        Assert.DoesNotContain(Directory.GetFiles(_workspace.Cdn, "*.pem", SearchOption.AllDirectories), _ => true);
    }

    [Fact]
    public void APackagedCopyShipsWithThePlayerOnRequest()
    {
        // The counterpart of the default checked above, where the player has no Packages folder:
        // with PackagedCopy both packages must have bundles in it.
        PlayPreparation.Prepare(_workspace, new PlayOptions { NoBuild = true, PackagedCopy = true });
        string packages = Path.Combine(_workspace.Player, "PackagedData", "Packages");
        Assert.NotEmpty(Directory.GetFiles(Path.Combine(packages, PlayPreparation.MainPackage), "*.bundle"));
        Assert.NotEmpty(Directory.GetFiles(Path.Combine(packages, PlayPreparation.ExtraPackage), "*.bundle"));
    }

    [Fact]
    public void ThePlayersDataStaysInTheWorkFolderUnlessAnotherIsGiven()
    {
        // Built by hand with made-up versions, so nothing is prepared; StartInfo only describes
        // the process and no player is started.
        var prepared = new PreparedPlay(_workspace, EncryptionOption.Xor, "v1", "v2", AuthoredKeys: false);
        var start = PlayerRun.StartInfo(prepared, "http://127.0.0.1:1/", new PlayOptions());
        Assert.Equal(Path.Combine(_work, "player-data"), start.Environment[PlayerRun.DataHomeVariable]);
        Assert.Equal("/elsewhere", PlayerRun.StartInfo(prepared, "http://127.0.0.1:1/", new PlayOptions { DataHome = "/elsewhere" }).Environment[PlayerRun.DataHomeVariable]);
    }

    /// <summary>
    /// A missing field gives Xor, names match whatever their case, and a bare number selects by
    /// value: 3 gives ChaCha20 and 1 gives Xor.
    /// </summary>
    [Theory]
    [InlineData(null, EncryptionOption.Xor)]
    [InlineData("\"Aes\"", EncryptionOption.Aes)]
    [InlineData("\"chacha20\"", EncryptionOption.ChaCha20)]
    [InlineData("3", EncryptionOption.ChaCha20)]
    [InlineData("1", EncryptionOption.Xor)]
    public void TheCipherIsReadFromTheLaunchersField(string? field, EncryptionOption expected)
    {
        Assert.Equal(expected, PlayPreparation.ReadEncryptionOption(WriteScene(field)));
    }

    /// <summary>
    /// One unknown name and one number that matches no cipher: both must be refused with a message
    /// listing the choices, not fall back to Xor.
    /// </summary>
    [Theory]
    [InlineData("\"Rot13\"")]
    [InlineData("7")]
    public void AnUnknownCipherIsRefused(string field)
    {
        var e = Assert.Throws<PlayException>(() => PlayPreparation.ReadEncryptionOption(WriteScene(field)));
        Assert.Contains("is not Xor, Aes or ChaCha20", e.Message, StringComparison.Ordinal);
    }

    public void Dispose() => Directory.Delete(_work, recursive: true);

    /// <summary>
    /// Sorted ordinally because the file system promises no listing order, and two listings are
    /// compared element by element. Folders are dropped, so only names count.
    /// </summary>
    private string[] Bundles() =>
        [.. Directory.GetFiles(_workspace.Cdn, "*.bundle", SearchOption.AllDirectories).Select(Path.GetFileName).Order(StringComparer.Ordinal)!];

    /// <summary>
    /// The field is raw JSON, so a string brings its own quotes: "Aes" in quotes becomes a JSON
    /// string, while 3 becomes a number. Null writes a Launcher that has no encryptionOption at
    /// all.
    /// </summary>
    private string WriteScene(string? field)
    {
        string fields = field == null ? "{ \"packageName\": \"main\" }" : "{ \"encryptionOption\": " + field + " }";
        string path = Path.Combine(_work, "Start.scene.json");
        File.WriteAllText(path, "{ \"name\": \"Start\", \"objects\": [ { \"name\": \"Launcher\", \"components\": [ { \"type\": \"Orvel.Core.Bootstrap, Orvel.Core\", \"fields\": " + fields + " } ] } ] }");
        return path;
    }
}
