/*
 * Checks where the runner's update system sits in the engine's frame loop, which is what makes
 * frame-driven chains move. One test reads the loop that start-up installed, others call
 * InsertUpdateSystem on small hand-built trees, and the last runs a chain through real frames. The
 * trees are built from FrameSystem nodes, and insertion changes the matching node in place, so
 * tests look at the nodes they kept.
 */
using Orvel.Engine.Loop;
using Orvel.Engine.Time;
using Orvel.Util.Internal;

namespace Orvel.Util.Tests;

public sealed class FrameLoopInsertionTests : IDisposable
{
    private readonly Rig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Serves only as a key for a system that was there before the insertion.
    /// </summary>
    private struct Other;

    [Fact]
    public void StartupHookInstalledTheSystemLastInTheUpdatePhase()
    {
        FrameSystem update = FrameLoop.GetCurrentDescription().Find(typeof(FramePhase.Update))!;

        Assert.Equal(typeof(OrvelActionRunner.OrvelActionUpdate), update.Children![^1].Key);
        // Order matters within a frame: components update first and chains after them. The Single
        // check below catches a second installation.
        Assert.Equal(typeof(EngineSystems.ComponentUpdate), update.Children[0].Key);
        Assert.Single(update.Children, s => s.Key == typeof(OrvelActionRunner.OrvelActionUpdate));
    }

    [Fact]
    public void InsertionAppendsToTheFirstUpdatePhaseOnly()
    {
        var kept = new FrameSystem(typeof(Other));
        var firstUpdate = new FrameSystem(typeof(FramePhase.Update), null, [kept]);
        var secondUpdate = new FrameSystem(typeof(FramePhase.Update));
        var root = new FrameSystem(typeof(FramePhase.Root), null,
            [new FrameSystem(typeof(FramePhase.EarlyUpdate)), firstUpdate, secondUpdate]);

        // Only the first Update phase may receive the system; adding it to both would place the
        // runner in the frame twice.
        OrvelActionRunner.InsertUpdateSystem(ref root);

        Assert.Equal(2, firstUpdate.Children!.Length);
        Assert.Same(kept, firstUpdate.Children[0]);
        FrameSystem added = firstUpdate.Children[1];
        Assert.Equal(typeof(OrvelActionRunner.OrvelActionUpdate), added.Key);
        Assert.NotNull(added.Update);
        Assert.Null(added.Children);
        Assert.Null(secondUpdate.Children);
    }

    [Fact]
    public void InsertionLeavesLoopsWithoutChildrenOrUpdatePhaseUnchanged()
    {
        var bare = new FrameSystem(typeof(FramePhase.Root));
        var early = new FrameSystem(typeof(FramePhase.EarlyUpdate));
        var noUpdate = new FrameSystem(typeof(FramePhase.Root), null, [early]);
        // An Update phase with null children is the contrast to the other two trees: it still
        // receives the system, in a new array of one.
        var emptyUpdate = new FrameSystem(typeof(FramePhase.Update));
        var withEmpty = new FrameSystem(typeof(FramePhase.Root), null, [emptyUpdate]);

        OrvelActionRunner.InsertUpdateSystem(ref bare);
        OrvelActionRunner.InsertUpdateSystem(ref noUpdate);
        OrvelActionRunner.InsertUpdateSystem(ref withEmpty);

        Assert.Null(bare.Children);
        Assert.Null(early.Children);
        Assert.Single(noUpdate.Children!);
        Assert.Single(emptyUpdate.Children!);
    }

    /// <summary>
    /// Delays follow unscaled time: the delay starts at 100.25 and ends at 100.75, on the third
    /// step, although scaled time stands still.
    /// </summary>
    [Fact]
    public void ZeroTimeScaleDoesNotStopADelay()
    {
        EngineClock.TimeScale = 0;
        try
        {
            var chain = new OrvelAction().Delay(0.5f);
            _ = chain.ExecuteAsync();
            _rig.Step(3, 0.25f);
            Assert.False(chain.Executing);
        }
        finally
        {
            // The time scale is static, so it must be put back for the tests that follow.
            EngineClock.TimeScale = 1;
        }
    }
}
