/*
 * Checks that methods marked as startup hooks run once per process, by stage and then by Order.
 * The hooks append to a shared static list, and the test starts two hosts before it reads the
 * list.
 */
using Orvel.Engine.Hooks;
using Orvel.Engine.Hosting;

namespace Orvel.Engine.Tests.Hooks;

[Collection(EngineCollection.Name)]
public sealed class StartupHookTests : IDisposable
{
    /// <summary>
    /// Never cleared, because the hooks won't run again to refill it.
    /// </summary>
    public static readonly List<string> Calls = new();

    public StartupHookTests() => EngineHost.Shutdown();

    public void Dispose() => EngineHost.Shutdown();

    [StartupHook(StartupStage.BeforeFirstSceneLoad)]
    private static void Before() => Calls.Add("before");

    /// <summary>
    /// Declared ahead of its Order 0 sibling, so declaration order can't produce the expected
    /// result.
    /// </summary>
    [StartupHook(StartupStage.AfterAssembliesLoaded, Order = 1)]
    private static void AfterAssembliesSecond() => Calls.Add("assemblies-2");

    [StartupHook(StartupStage.AfterAssembliesLoaded)]
    private static void AfterAssembliesFirst() => Calls.Add("assemblies-1");

    [StartupHook(StartupStage.AfterFirstSceneLoad)]
    private static void After() => Calls.Add("after");

    [Fact]
    public void HooksRunOncePerProcessInStageOrder()
    {
        using (new HeadlessHost())
        {
        }
        using (new HeadlessHost())
        {
        }
        // Running a finished stage again must add nothing.
        StartupHookRunner.Run(StartupStage.AfterFirstSceneLoad);
        // Another engine test may have started the engine first; the hooks still ran exactly once, in order.
        Assert.Equal(["assemblies-1", "assemblies-2", "before", "after"], Calls);
    }
}
