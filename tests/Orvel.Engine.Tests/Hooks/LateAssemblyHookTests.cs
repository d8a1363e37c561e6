using Orvel.Engine.Hooks;
using Orvel.Engine.Hosting;
using Orvel.Engine.Tests.Scenes;

namespace Orvel.Engine.Tests.Hooks;

[Collection(EngineCollection.Name)]
public sealed class LateAssemblyHookTests : IDisposable
{
    public LateAssemblyHookTests() => EngineHost.Shutdown();

    public void Dispose() => EngineHost.Shutdown();

    [Fact]
    public void ModuleLoadedFromBytesGetsItsHooksRunOnce()
    {
        using var host = new HeadlessHost();
        var assembly = LateModule.Assembly;
        int before = LateModule.HookRuns;
        StartupHookRunner.RunForLateAssembly(assembly);
        StartupHookRunner.RunForLateAssembly(assembly);
        StartupHookRunner.Run(StartupStage.AfterAssembliesLoaded);
        // Another test may have loaded the module first and run its hook; either way it ran exactly once.
        Assert.Equal(1, LateModule.HookRuns);
        Assert.InRange(before, 0, 1);
    }
}
