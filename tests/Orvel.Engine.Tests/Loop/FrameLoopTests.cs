/*
 * Checks the frame loop's description, a tree of systems that can be copied, altered and installed
 * again. Tests take the current tree, insert systems that write to a shared list, install it and
 * step a headless host to compare the order. The installed loop is static, so the default is
 * restored around each test.
 */
using Orvel.Engine.Hosting;
using Orvel.Engine.Loop;
using Orvel.Engine.Scene;
using Orvel.Engine.Tests.Scene;

namespace Orvel.Engine.Tests.Loop;

[Collection(EngineCollection.Name)]
public sealed class FrameLoopTests : IDisposable
{
    /// <summary>
    /// Static and shared by the tests of this class, hence cleared in the constructor.
    /// </summary>
    private static readonly List<string> Order = new();

    /// <summary>
    /// Empty types like this one serve purely as keys to find a system by.
    /// </summary>
    private struct Inserted;

    private struct InPreUpdate;

    public FrameLoopTests()
    {
        EngineHost.Shutdown();
        FrameLoop.ResetToDefault();
        Order.Clear();
    }

    /// <summary>
    /// Restores the default loop, so that a tree installed here doesn't drive the tests that
    /// follow.
    /// </summary>
    public void Dispose()
    {
        EngineHost.Shutdown();
        FrameLoop.ResetToDefault();
    }

    // The same steps the task sequencer's runner takes: find the update phase, append a system.
    private static void InsertIntoUpdatePhase(ref FrameSystem root, Type key, Action update)
    {
        if (root.Children == null)
        {
            return;
        }
        foreach (var phase in root.Children)
        {
            if (phase.Key != typeof(FramePhase.Update))
            {
                continue;
            }
            // Arrays have a fixed length, so the children are copied into one a slot longer with
            // the new system last. A phase without children starts from an empty array.
            var old = phase.Children ?? [];
            var list = new FrameSystem[old.Length + 1];
            old.CopyTo(list, 0);
            list[^1] = new FrameSystem { Key = key, Update = update };
            // FrameSystem is a reference type, so this changes the caller's tree in place.
            phase.Children = list;
            return;
        }
    }

    [Fact]
    public void DefaultDescriptionHasThePhasesInOrder()
    {
        var root = FrameLoop.GetCurrentDescription();
        Assert.Equal(typeof(FramePhase.Root), root.Key);
        Assert.Equal(
            [typeof(FramePhase.Initialization), typeof(FramePhase.EarlyUpdate), typeof(FramePhase.FixedUpdate), typeof(FramePhase.PreUpdate),
             typeof(FramePhase.Update), typeof(FramePhase.PreLateUpdate), typeof(FramePhase.PostLateUpdate)],
            root.Children!.Select(c => c.Key));
        // Component updates come first in the phase, which is why an appended system runs after
        // them.
        Assert.Equal(typeof(EngineSystems.ComponentUpdate), root.Find(typeof(FramePhase.Update))!.Children![0].Key);
    }

    [Fact]
    public void DescriptionIsACopyUntilInstalled()
    {
        var root = FrameLoop.GetCurrentDescription();
        InsertIntoUpdatePhase(ref root, typeof(Inserted), () => Order.Add("inserted"));
        // The inserted system exists only in the local copy until Install is called.
        Assert.Null(FrameLoop.GetCurrentDescription().Find(typeof(Inserted)));
        FrameLoop.Install(root);
        // Changing the tree after installing it must not reach the installed loop either.
        root.Find(typeof(FramePhase.Update))!.Children = [];
        Assert.NotNull(FrameLoop.GetCurrentDescription().Find(typeof(Inserted)));
        Assert.Throws<ArgumentException>(() => FrameLoop.Install(new FrameSystem()));
    }

    [Fact]
    public void InsertedSystemRunsAfterComponentUpdatesAndPhasesRunInOrder()
    {
        var root = FrameLoop.GetCurrentDescription();
        InsertIntoUpdatePhase(ref root, typeof(Inserted), () => Order.Add("inserted"));
        var pre = root.Find(typeof(FramePhase.PreUpdate))!;
        // Replaces the phase's children outright, unlike the helper, which keeps the existing
        // ones.
        pre.Children = [new FrameSystem(typeof(InPreUpdate), () => Order.Add("pre-update"))];
        FrameLoop.Install(root);
        using var host = new HeadlessHost();
        new SceneObject("C").AddComponent<ActionComponent>().Update = () => Order.Add("component");
        host.Step(2);
        // The same three entries appear once per frame, for two frames.
        Assert.Equal(["pre-update", "component", "inserted", "pre-update", "component", "inserted"], Order);
    }

    [Fact]
    public void LoopWithoutAnUpdatePhaseStillRunsAndAThrowingSystemDoesNotStopTheFrame()
    {
        // The throwing system comes first, so "after" is recorded only if the loop carries on past
        // the exception.
        FrameLoop.Install(new FrameSystem(typeof(FramePhase.Root), null,
        [
            new(typeof(FramePhase.PreUpdate), () => throw new InvalidOperationException("bad system")),
            new(typeof(InPreUpdate), () => Order.Add("after")),
        ]));
        using var host = new HeadlessHost();
        host.Step();
        Assert.Equal(["after"], Order);
    }
}
