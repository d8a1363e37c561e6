/*
 * Runs the launcher's package-based steps one at a time against a really packed and opened
 * package. Each case packs the workspace in the constructor, starts a host, opens the package and
 * calls one step on a fresh launcher: registering metadata, installing the dynamic secret or
 * loading the module. Results are read from the returned objects, the process-wide scope or
 * loader, and the captured log. The log texts are compared exactly in many places, so rewording a
 * message in the launcher breaks these tests.
 */
using System.Runtime.Loader;
using System.Text.RegularExpressions;
using Orvel.Assets;
using Orvel.Core.Tests.Misc;
using Orvel.Engine.Async;
using Orvel.Engine.Diagnostics;
using Orvel.HotCode;
using Orvel.Tools.Packing;

namespace Orvel.Core.Tests.Launcher.HotCode;

/// <summary>The hot code steps that read the default package: metadata list, dynamic key, module load.</summary>
[Collection(EngineTestCollection.Name)]
public sealed class PackageStepsTests : IClassFixture<HotCodeWorkspace>, IDisposable
{
    private readonly HotCodeWorkspace _workspace;
    private readonly string _packaged;

    /// <summary>
    /// Runs for each case, not once per class, so each case reads a packaged folder of its own.
    /// </summary>
    public PackageStepsTests(HotCodeWorkspace workspace)
    {
        _workspace = workspace;
        _packaged = workspace.Pack().Packaged;
    }

    /// <summary>
    /// Drops the package opened by the case, so the next test does not start with it as the
    /// default.
    /// </summary>
    public void Dispose() => AssetPackageManager.Destroy();

    /// <summary>
    /// The count is what the list names, not what gets registered: two modules are registered in
    /// each row. The workspace writes no list at the default location; its count matches the two
    /// images passed to the builder.
    /// </summary>
    public static TheoryData<string, int, bool, bool> Lists => new()
    {
        // list location, listed count, whether a missing module is among them, whether a bad image is
        { HotCodeWorkspace.ThreeListed, 3, true, false },
        { PackOptions.DefaultMetadataListLocation, 2, false, false },
        { HotCodeWorkspace.BadImageList, 3, false, true },
    };

    [Theory]
    [MemberData(nameof(Lists))]
    public void ListedModulesAreRegisteredAndMissingOnesSkipped(string list, int count, bool oneMissing, bool badImage)
    {
        using var env = _workspace.StartHost();
        _workspace.Open(env, _packaged);
        var launcher = HotCodeWorkspace.Launcher();
        launcher.aotDllListFilePath = list;
        // A registry of this row's own: the process-wide one already holds what earlier rows registered.
        launcher.Metadata = new MetadataRegistry();

        launcher.LoadMetadataForAOTAssemblies();

        // The workspace's own lists name System.Text.Json first, yet System.Linq is expected
        // first, so the registry's order does not follow the list.
        Assert.Equal(["System.Linq", "System.Text.Json"], launcher.Metadata.Registered.Select(r => r.Identity.Name));
        Assert.All(launcher.Metadata.Registered, r => Assert.Equal(MetadataMatchMode.Superset, r.Mode));
        string[] errors = env.Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToArray();
        // A listed module that is not in the package is logged as an error, whereas a rejected
        // image is only a warning; neither throws.
        Assert.Equal(oneMissing ? ["AOT DLL not found: " + HotCodeWorkspace.MissingLocation] : [], errors);
        // A rejected image is reported and the rest still registered.
        string[] warnings = env.Log.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message).ToArray();
        Assert.Equal(badImage ? ["[AOT] " + HotCodeWorkspace.BadImageLocation + " was not registered: InvalidImage"] : [], warnings);
        var summary = Assert.Single(env.Log.Entries, e => e.Message.StartsWith("[AOT] Sync", StringComparison.Ordinal));
        Assert.Equal(LogLevel.Info, summary.Level);
        // The time varies, so only its form is checked. For the bad image list the line ends in
        // count=3 although two modules were registered.
        Assert.Matches(new Regex(@"^\[AOT\] Sync total=\d+ms, count=" + count + "$"), summary.Message);
    }

    [Theory]
    [InlineData(HotCodeWorkspace.EmptyList)]
    [InlineData(HotCodeWorkspace.NullList)]
    public void AListFileWithoutAListRegistersNothing(string list)
    {
        using var env = _workspace.StartHost();
        _workspace.Open(env, _packaged);
        var launcher = HotCodeWorkspace.Launcher();
        launcher.aotDllListFilePath = list;

        // Must return normally: having no list is reported as information, and the summary is
        // still written with a count of 0.
        launcher.LoadMetadataForAOTAssemblies();

        Assert.True(env.Log.Contains(LogLevel.Info, "[AOT] No supplementary metadata listed in " + list));
        Assert.Single(env.Log.Entries, e => e.Level == LogLevel.Info && Regex.IsMatch(e.Message, @"^\[AOT\] Sync total=\d+ms, count=0$"));
        Assert.DoesNotContain(env.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void AMissingOrUnreadableListFileRaisesAnError()
    {
        using var env = _workspace.StartHost();
        _workspace.Open(env, _packaged);
        var launcher = HotCodeWorkspace.Launcher();

        launcher.aotDllListFilePath = "Assets/HotUpdate/Compiled/NoSuchList.bytes";
        // A list that is absent from the package throws, unlike a module missing from a list,
        // which is skipped.
        var missing = Assert.Throws<AssetPackageException>(launcher.LoadMetadataForAOTAssemblies);
        Assert.Contains("Assets/HotUpdate/Compiled/NoSuchList.bytes", missing.Message);

        launcher.aotDllListFilePath = HotCodeWorkspace.CorruptList;
        // The reader's own error; the driver's error guard shows it and tries again.
        Assert.ThrowsAny<Exception>(launcher.LoadMetadataForAOTAssemblies);

        // The summary is written only when the step gets to its end, so neither failed attempt may
        // leave one.
        Assert.DoesNotContain(env.Log.Entries, e => e.Message.StartsWith("[AOT] Sync", StringComparison.Ordinal));
    }

    [Fact]
    public void TheDynamicSecretComesFromThePackageKey()
    {
        using var env = _workspace.StartHost();
        _workspace.Open(env, _packaged);
        var launcher = HotCodeWorkspace.Launcher();
        // Clears whatever an earlier test installed, so the comparison below cannot pass on a
        // leftover machine.
        DynamicSecretScope.Reset();

        var setUp = launcher.SetUpDynamicSecret().AsTask();
        HotCodeWorkspace.Finish(env, setUp);
        // Finish only waits for the task to end, even in failure; this call rethrows the step's
        // error so the test shows the real cause.
        setUp.GetAwaiter().GetResult();

        // Machines are compared by value: one built here from the same key bytes equals the
        // installed one.
        Assert.Equal(new CipherMachine(_workspace.DynamicKey), DynamicSecretScope.Current);
        // A value protected with the key tool's key opens with the installed machine.
        string sealedText = new CipherMachine(_workspace.DynamicKey).ProtectString("目标 = 7");
        Assert.Equal("目标 = 7", DynamicSecretScope.Current.UnprotectString(sealedText));
        Assert.Equal(["SetUpDynamicSecret begin", "SetUpDynamicSecret end"],
            env.Log.Entries.Where(e => e.Message.StartsWith("SetUpDynamicSecret", StringComparison.Ordinal)).Select(e => e.Message));
    }

    [Fact]
    public void AMissingDynamicKeyRaisesAnErrorAndLeavesTheScope()
    {
        using var env = _workspace.StartHost();
        _workspace.Open(env, _packaged);
        var launcher = HotCodeWorkspace.Launcher();
        // Installs a known machine first, so the test can tell by reference that the failed step
        // did not replace it.
        var before = DynamicSecretScope.InstallFromKey(new byte[32]);
        launcher.dynamicSecretKeyPath = "Assets/HotUpdate/HotCode/Gone.bytes";

        var setUp = launcher.SetUpDynamicSecret().AsTask();
        HotCodeWorkspace.Finish(env, setUp);

        Assert.IsType<AssetPackageException>(setUp.Exception?.GetBaseException());
        Assert.Same(before, DynamicSecretScope.Current);
        Assert.True(env.Log.Contains(LogLevel.Info, "SetUpDynamicSecret begin"));
        // The end line marks success only: a failed set-up leaves the begin line without its
        // partner.
        Assert.False(env.Log.Contains(LogLevel.Info, "SetUpDynamicSecret end"));
    }

    [Fact]
    public void TheModuleLoadsFromThePackageAgainstTheRunningFramework()
    {
        using var env = _workspace.StartHost();
        var package = _workspace.Open(env, _packaged);
        var launcher = HotCodeWorkspace.Launcher();

        var load = launcher.LoadHotCodeModuleAsync(package).AsTask();
        HotCodeWorkspace.Finish(env, load);
        var assembly = load.Result;

        Assert.Equal(_workspace.ModuleName, assembly.GetName().Name);
        Assert.True(CodeLoader.Shared.TryGetLoaded(_workspace.ModuleName, out var module));
        Assert.Same(assembly, module!.Assembly);
        // The module lives in a load context of its own, so it must be shown separately that it
        // shares the engine's types.
        Assert.NotSame(AssemblyLoadContext.Default, AssemblyLoadContext.GetLoadContext(assembly));
        // The module's engine types are the launcher's own, not a second copy.
        var entry = assembly.GetType("HotUpdate.Code.EntryPoint")!.GetMethod("RunGame")!;
        Assert.Equal(typeof(GameTask), entry.ReturnType);
        // Two loaded copies of the engine assembly would give two distinct GameTask types, and the
        // launcher would not recognise the entry's return value as one it awaits.
        Assert.Single(AppDomain.CurrentDomain.GetAssemblies(), a => a.GetName().Name == typeof(GameTask).Assembly.GetName().Name);

        // A later attempt loads the same build again and gets the same module.
        var again = launcher.LoadHotCodeModuleAsync(package).AsTask();
        HotCodeWorkspace.Finish(env, again);
        Assert.Same(assembly, again.Result);
    }

    [Fact]
    public void AModuleMissingFromThePackageRaisesAnError()
    {
        using var env = _workspace.StartHost();
        var package = _workspace.Open(env, _packaged);
        var launcher = HotCodeWorkspace.Launcher();
        // The launcher builds the location from this name, so Other.Code.dll is looked up as
        // Assets/HotUpdate/Compiled/Other.Code.dll.bytes.
        launcher.hotCodeName = "Other.Code.dll";

        var load = launcher.LoadHotCodeModuleAsync(package).AsTask();
        HotCodeWorkspace.Finish(env, load);

        // Finish accepts a failed task, so the error is taken from the task; GetBaseException
        // strips the AggregateException around it.
        var error = Assert.IsType<AssetPackageException>(load.Exception?.GetBaseException());
        Assert.Contains("Assets/HotUpdate/Compiled/Other.Code.dll.bytes", error.Message);
    }
}
