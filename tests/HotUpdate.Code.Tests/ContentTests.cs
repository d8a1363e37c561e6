/*
 * Checks tuning parsing, the text table and package file lookup against the sample's asset folder,
 * without starting an engine host. The tuning tests pass GameTuning.Parse both the JSON bytes and
 * a CipherMachine, because the goal is stored protected and opens only under the right key. The
 * package and text tests need no key. The tests share one static package, which they only read,
 * and build their own machines.
 */
using System.Security.Cryptography;
using HotUpdate.Code.Content;
using Orvel.HotCode;

namespace HotUpdate.Code.Tests;

public sealed class ContentTests
{
    private static readonly IPackageAssets Package = new FolderPackageAssets(SampleFiles.Root);

    /// <summary>
    /// Reads the file again on each access; ReadBytes gives null for a missing location, which the
    /// null-forgiving operator passes on to the caller.
    /// </summary>
    private static byte[] TuningBytes => Package.ReadBytes(GameTuning.Location)!;

    [Fact]
    public void TheShippedGoalDecryptsOnlyWithThePackagesDynamicKey()
    {
        var machine = new CipherMachine(File.ReadAllBytes(SampleFiles.DynamicKeyPath));
        var tuning = GameTuning.Parse(TuningBytes, machine);
        Assert.Equal(40, tuning.Goal);
        Assert.Equal(60, tuning.DurationSeconds);
        Assert.Equal(3, tuning.Difficulties.Length);
        // The search includes both quotes and is case-sensitive, so the property name
        // "protectedGoal" does not match; only a plain "goal" property would.
        Assert.DoesNotContain("\"goal\"", System.Text.Encoding.UTF8.GetString(TuningBytes));

        var otherKey = new CipherMachine(RandomNumberGenerator.GetBytes(32));
        Assert.Throws<ProtectedValueException>(() => GameTuning.Parse(TuningBytes, otherKey));
    }

    [Fact]
    public void ARepackWithANewKeyReprotectsTheGoal()
    {
        // The source asset holds the goal plain; the packer protects it with whichever key the package carries.
        var newKey = new CipherMachine(RandomNumberGenerator.GetBytes(32));
        string source = Path.Combine(SampleFiles.Source, "Assets");
        // Load gets the Assets folder, while the JSON path is joined to the source root itself.
        byte[] json = Orvel.Tools.Packing.ProtectedValues.Load(source)!.Protect(GameTuning.Location, File.ReadAllBytes(Path.Combine(SampleFiles.Source, GameTuning.Location)), newKey);
        Assert.Equal(40, GameTuning.Parse(json, newKey).Goal);

        // One altered character of the protected value is caught, not read as another goal.
        string text = System.Text.Encoding.UTF8.GetString(json);
        string b64 = System.Text.Json.Nodes.JsonNode.Parse(text)!["protectedGoal"]!.GetValue<string>();
        // Picks a character that surely differs yet stays in the base64 alphabet: 'A' becomes 'B',
        // anything else becomes 'A'. The length is unchanged too, so the failure comes from the
        // protection check and not from decoding.
        char flipped = b64[10] == 'A' ? 'B' : 'A';
        string tampered = text.Replace(b64, b64[..10] + flipped + b64[11..]);
        Assert.Throws<ProtectedValueException>(() => GameTuning.Parse(System.Text.Encoding.UTF8.GetBytes(tampered), newKey));
    }

    /// <summary>
    /// The reasons also fix the order of checks. The rows with "AA==" must fail on their limits
    /// before the goal is opened under a random key; the last row meets those limits and fails on
    /// the goal's text.
    /// </summary>
    [Theory]
    [InlineData("{", "not valid JSON")]
    [InlineData("{\"durationSeconds\":5,\"protectedGoal\":\"AA==\",\"difficulties\":[{\"spawnInterval\":1,\"lifetime\":1,\"maxAlive\":1}],\"targets\":[{\"kind\":\"a\",\"texture\":\"t\",\"points\":1,\"weight\":1}]}", "10 to 600 seconds")]
    [InlineData("{\"protectedGoal\":\"AA==\",\"difficulties\":[],\"targets\":[]}", "at least one difficulty")]
    [InlineData("{\"protectedGoal\":\"AA==\",\"difficulties\":[{\"spawnInterval\":1,\"lifetime\":1,\"maxAlive\":99}],\"targets\":[{\"kind\":\"a\",\"texture\":\"t\",\"points\":1,\"weight\":1}]}", "live targets")]
    [InlineData("{\"protectedGoal\":\"not base64!\",\"difficulties\":[{\"spawnInterval\":1,\"lifetime\":1,\"maxAlive\":1}],\"targets\":[{\"kind\":\"a\",\"texture\":\"t\",\"points\":1,\"weight\":1}]}", "not base64")]
    public void MalformedTuningIsRejectedWithTheReason(string json, string reason)
    {
        var machine = new CipherMachine(RandomNumberGenerator.GetBytes(32));
        // Assert.Throws accepts the exact type only, so a ProtectedValueException would fail here.
        var e = Assert.Throws<ContentException>(() => GameTuning.Parse(System.Text.Encoding.UTF8.GetBytes(json), machine));
        Assert.Contains(reason, e.Message);
    }

    /// <summary>
    /// The first two climb above the package root, the third is absolute, and the fourth stays
    /// inside but names no file. The result must be null, not an exception.
    /// </summary>
    [Theory]
    [InlineData("../HotUpdate.Code.csproj")]
    [InlineData("Assets/../../../Orvel.slnx")]
    [InlineData("/etc/hostname")]
    [InlineData("Assets/HotUpdate/Main/Nope.json")]
    public void LocationsOutsideThePackageOrMissingReadAsNothing(string location) => Assert.Null(Package.ReadBytes(location));

    [Fact]
    public void TheTextTableHasEveryTextTheGameUses()
    {
        var texts = GameTexts.Parse(Package.ReadBytes(GameTexts.Location)!);
        string[] keys = ["title", "subtitle", "legend", "best", "start", "difficulty", "difficulty0", "difficulty1", "difficulty2", "score", "goal",
            "timer", "pause", "pauseTitle", "pauseContent", "resume", "quit", "winTitle", "loseTitle", "resultContent", "newBest", "retry", "backToTitle"];
        using var capture = Orvel.Engine.Diagnostics.EngineLog.Capture();
        foreach (string key in keys)
        {
            // Get returns the key itself when a text is missing, so a result different from the
            // key proves the entry exists.
            Assert.NotEqual(key, texts.Get(key));
        }

        Assert.Equal("得分 12", texts.Format("score", 12));
        Assert.Equal("nope", texts.Get("nope"));
        Assert.True(capture.Contains(Orvel.Engine.Diagnostics.LogLevel.Warning, "Missing text: nope"));
    }
}
