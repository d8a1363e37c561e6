/*
 * Runs BootstrapCdnConfig's key set-up by hand on a temporary resources folder, once with a key
 * file and once without. Each test points Application at the folder, clears the resource cache,
 * puts StaticSecretScope in a known state and then captures the log around the call. The scope,
 * settings and cache are static, which is why the class belongs to the app's non-parallel
 * collection.
 */
using System.Reflection;
using Orvel.Engine.App;
using Orvel.Engine.Diagnostics;
using Orvel.Engine.Hooks;
using Orvel.Engine.Resources;
using Orvel.HotCode;

namespace Orvel.App.Tests.HotCode;

/// <summary>The CDN configuration's own static secret set-up: the launcher's steps without its two log lines.</summary>
[Collection(AppTestCollection.Name)]
public sealed class CdnStaticSecretKeyTests : IDisposable
{
    private readonly string _resources = Directory.CreateTempSubdirectory("orvel-cdn-key").FullName;

    public void Dispose()
    {
        ResourceStore.ClearCache();
        Directory.Delete(_resources, recursive: true);
    }

    [Fact]
    public void ItRunsAfterAssembliesLoadAndInstallsTheSameMachine()
    {
        // Reflection is used to read the start-up attribute, so the method's name is a string here
        // and must be changed along with it.
        var hook = typeof(BootstrapCdnConfig).GetMethod("SetUpStaticSecretKey", BindingFlags.NonPublic | BindingFlags.Static)!;
        Assert.Equal(StartupStage.AfterAssembliesLoaded, hook.GetCustomAttribute<StartupHookAttribute>()!.Stage);
        // Bytes 255 down to 224, all different, so a reordered or shortened key would not give an
        // equal machine.
        byte[] key = Enumerable.Range(0, 32).Select(i => (byte)(255 - i)).ToArray();
        Directory.CreateDirectory(Path.Combine(_resources, "HotCode"));
        File.WriteAllBytes(Path.Combine(_resources, "HotCode", "StaticSecretKey.bytes"), key);
        Application.Configure(new ApplicationSettings { ResourcesPath = _resources });
        // Without this, a result cached for the same resource name by an earlier test could be
        // used in place of the file just written.
        ResourceStore.ClearCache();
        StaticSecretScope.Reset();
        using var log = EngineLog.Capture();

        BootstrapCdnConfig.SetUpStaticSecretKey();

        // The expected machine is built separately from the same key, so this compares by
        // equality, not by reference.
        Assert.Equal(new CipherMachine(key), StaticSecretScope.Current);
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void AMissingKeyIsLoggedWithoutTheLauncherLines()
    {
        Application.Configure(new ApplicationSettings { ResourcesPath = _resources });
        ResourceStore.ClearCache();
        // Installs a different machine beforehand to show that a missing key leaves the current
        // one in place: the last line expects the very same object.
        var earlier = StaticSecretScope.InstallFromKey(new byte[16]);
        using var log = EngineLog.Capture();

        BootstrapCdnConfig.SetUpStaticSecretKey();

        var line = Assert.Single(log.Entries);
        Assert.Equal((LogLevel.Error, "Failed to load static secret key from Resources/HotCode/StaticSecretKey"), (line.Level, line.Message));
        Assert.Same(earlier, StaticSecretScope.Current);
    }
}
