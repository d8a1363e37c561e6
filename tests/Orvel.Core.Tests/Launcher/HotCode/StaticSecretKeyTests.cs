/*
 * Tests the private start-up method that reads the static key from the resources folder and
 * installs it in a process-wide scope. One test lets a real engine start run it through its
 * start-up hook; the other calls it by reflection on a host without hooks, with a good, an absent
 * and a short key. Since the scope outlives each test, both set it to a known state first.
 */
using System.Reflection;
using Orvel.Core.Tests.Misc;
using Orvel.Engine.Diagnostics;
using Orvel.Engine.Hooks;
using Orvel.Engine.Hosting;
using Orvel.HotCode;

namespace Orvel.Core.Tests.Launcher.HotCode;

/// <summary>The static secret set-up the engine runs at start-up, from the app's built-in key resource.</summary>
[Collection(EngineTestCollection.Name)]
public sealed class StaticSecretKeyTests : IClassFixture<HotCodeWorkspace>
{
    private const string Missing = "Failed to load static secret key from Resources/HotCode/StaticSecretKey";
    private readonly HotCodeWorkspace _workspace;

    public StaticSecretKeyTests(HotCodeWorkspace workspace) => _workspace = workspace;

    /// <summary>
    /// Found by name, so renaming the method makes this null and breaks the tests at run time, not
    /// at compile time.
    /// </summary>
    private static MethodInfo SetUp =>
        typeof(Bootstrap).GetMethod("SetUpStaticSecretKey", BindingFlags.NonPublic | BindingFlags.Static)!;

    [Fact]
    public void TheEngineRunsTheSetUpOnceAssembliesAreLoaded()
    {
        Assert.True(SetUp.IsPrivate);
        Assert.Equal(StartupStage.AfterAssembliesLoaded, SetUp.GetCustomAttribute<StartupHookAttribute>()!.Stage);

        // The only engine start with hooks in this test process: every other host here runs without them.
        StaticSecretScope.Reset();
        // Capture starts before the engine is created, as the hook writes its lines during
        // start-up.
        using var log = EngineLog.Capture();
        // The body is empty because creating the host is enough to run the hook. The host is gone
        // before the checks, so the installed machine must outlast it.
        using (new HeadlessHost(new HeadlessHostOptions { Engine = new EngineOptions { Settings = new() { ResourcesPath = _workspace.Resources } } }))
        {
        }

        Assert.Equal(new CipherMachine(_workspace.StaticKey), StaticSecretScope.Current);
        Assert.True(log.Contains(LogLevel.Info, "SetUpStaticSecret end"));
    }

    public static TheoryData<int?, string?> Keys => new()
    {
        // key length in the resources folder (null: no key file), expected error
        { 32, null },
        { null, Missing },
        { 8, "Invalid static secret key in Resources/HotCode/StaticSecretKey: it is shorter than 16 bytes" },
    };

    [Theory]
    [MemberData(nameof(Keys))]
    public void TheKeyResourceIsInstalledOrTheScopeLeftAsItWas(int? keyLength, string? error)
    {
        string resources = Path.Combine(_workspace.Root, "resources-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(Path.Combine(resources, "HotCode"));
        // Distinct non-zero bytes 13, 26, 39 and so on; the cast keeps the low eight bits, so the
        // twentieth, 260, becomes 4. A null length gives an empty array and no file.
        byte[] key = Enumerable.Range(1, keyLength ?? 0).Select(i => (byte)(i * 13)).ToArray();
        if (keyLength != null)
        {
            File.WriteAllBytes(Path.Combine(resources, "HotCode", "StaticSecretKey.bytes"), key);
        }
        using var env = new DialogHost(resourcesPath: resources);
        // A good key must replace this machine, while a failed set-up must leave this very
        // instance in place.
        var earlier = StaticSecretScope.InstallFromKey(new byte[24]);

        // Problems are logged, not thrown: an exception would surface from Invoke and fail the
        // case.
        SetUp.Invoke(null, null);

        var lines = env.Log.Entries.Select(e => (e.Level, e.Message)).ToArray();
        if (error == null)
        {
            Assert.Equal([(LogLevel.Info, "SetUpStaticSecret begin"), (LogLevel.Info, "SetUpStaticSecret end")], lines);
            Assert.Equal(new CipherMachine(key), StaticSecretScope.Current);
        }
        else
        {
            // The whole log is compared, so no extra line is allowed. The end line follows the
            // error too, which means it does not signal success here.
            Assert.Equal([(LogLevel.Info, "SetUpStaticSecret begin"), (LogLevel.Error, error), (LogLevel.Info, "SetUpStaticSecret end")], lines);
            Assert.Same(earlier, StaticSecretScope.Current);
        }
    }
}
