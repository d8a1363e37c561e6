/*
 * Checks what Application reports about platform, network reachability, version and data folder,
 * both by itself and under overrides. That state is static, so the constructor shuts the host down
 * before each test, Dispose clears the overrides and settings after it, and the shared collection
 * keeps these tests from running beside others in it.
 */
using Orvel.Engine.App;
using Orvel.Engine.Hosting;

namespace Orvel.Engine.Tests.App;

[Collection(EngineCollection.Name)]
public sealed class ApplicationTests : IDisposable
{
    public ApplicationTests() => EngineHost.Shutdown();

    public void Dispose()
    {
        EngineHost.Shutdown();
        Application.PlatformOverride = null;
        Application.NetworkReachabilityOverride = null;
        Application.Configure(new ApplicationSettings());
    }

    [Fact]
    public void PlatformIsDetectedOrOverriddenAndEveryKindHasADistinctName()
    {
        Assert.Equal(PlatformKind.LinuxDesktop, Application.Platform); // these machines run Linux
        Application.PlatformOverride = PlatformKind.Android;
        Assert.Equal(PlatformKind.Android, Application.Platform);
        var names = Enum.GetValues<PlatformKind>().Select(Application.GetPlatformName).ToList();
        Assert.Equal(names.Count, names.Distinct().Count());
        Assert.Equal("WindowsEditor", Application.GetPlatformName(PlatformKind.WindowsEditor));
        // No enum member has the value 999, so the name lookup must throw and not return a
        // fallback name.
        Assert.Throws<ArgumentOutOfRangeException>(() => Application.GetPlatformName((PlatformKind)999));
    }

    [Fact]
    public void ReachabilityOverrideWins()
    {
        // Two different values are tried, so at least one differs from the machine's real state
        // and the test cannot pass by chance.
        Application.NetworkReachabilityOverride = NetworkReachability.NotReachable;
        Assert.Equal(NetworkReachability.NotReachable, Application.NetworkReachability);
        Application.NetworkReachabilityOverride = NetworkReachability.LocalNetwork;
        Assert.Equal(NetworkReachability.LocalNetwork, Application.NetworkReachability);
    }

    [Fact]
    public void SettingsFileGivesVersionAndFoldersAndBadFilesNameTheProblem()
    {
        string dir = Directory.CreateTempSubdirectory("orvel-app").FullName;
        try
        {
            string good = Path.Combine(dir, "good.json");
            // Backslashes start escapes in JSON, so the path is written with forward slashes. The
            // test never creates the "save" folder, so finding it below proves the engine did.
            File.WriteAllText(good, $$"""{ "version": "2.3.4", "persistentDataPath": "{{Path.Combine(dir, "save").Replace("\\", "/")}}" }""");
            // Declared inside the try block, the host is disposed before the finally block deletes
            // the folder it uses.
            using var host = new HeadlessHost(new HeadlessHostOptions { Engine = new EngineOptions { Settings = ApplicationSettings.LoadFile(good) } });
            Assert.Equal("2.3.4", Application.Version);
            Assert.True(Directory.Exists(Application.PersistentDataPath));

            string bad = Path.Combine(dir, "bad.json");
            File.WriteAllText(bad, """{ "version": "1", "colour": "red" }""");
            // The message must name both the file and the unknown key, so that whoever edits the
            // settings can find the mistake.
            var e = Assert.Throws<InvalidDataException>(() => ApplicationSettings.LoadFile(bad));
            Assert.Contains("bad.json", e.Message);
            Assert.Contains("colour", e.Message);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
