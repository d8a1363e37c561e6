/*
 * Checks how chains started with ExecuteAsync are stepped frame by frame: when they count as
 * active, in what order they run, and when code awaiting them resumes. The tests build chains,
 * start them and drive frames by hand through _rig.Step, then compare logs, counters and frame
 * numbers. OrvelActionRunner.ActiveCount is static, so an expected count holds only while no chain
 * from another test is still registered. Rig also supplies the clock and collects the warnings and
 * exceptions that some tests assert on.
 */
using Orvel.Util.Internal;

namespace Orvel.Util.Tests;

public sealed class RunnerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each test gets its own rig and
    /// Dispose ends it afterwards.
    /// </summary>
    private readonly Rig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public async Task ExecuteAsyncOnEmptyChainCompletesAtOnceWithoutRegistering()
    {
        var chain = new OrvelAction();

        ValueTask<OrvelAction> run = chain.ExecuteAsync();

        // Checked before the await, which would otherwise hide a run that completed only later.
        Assert.True(run.IsCompletedSuccessfully);
        Assert.Same(chain, await run);
        Assert.Equal(0, OrvelActionRunner.ActiveCount);
    }

    [Fact]
    public void StartedChainCountsAtOnceAndRunsItsFirstTaskOnTheNextFrameStep()
    {
        int runs = 0;
        // The delay keeps the chain alive after its first task, so the count is still 1 after the
        // step.
        var chain = new OrvelAction().Do(() => runs++).Delay(10);

        _ = chain.ExecuteAsync();
        Assert.Equal(1, OrvelActionRunner.ActiveCount);
        Assert.Equal(0, runs);

        _rig.Step();
        Assert.Equal(1, runs);
        Assert.Equal(1, OrvelActionRunner.ActiveCount);
    }

    [Fact]
    public void AwaitingCodeResumesInsideTheFrameStepThatEndsTheDelay()
    {
        var chain = new OrvelAction().Delay(1);
        // Stays -1 if the await never resumes, so it cannot be mistaken for a frame number the
        // test expects.
        int resumedInFrame = -1;
        float delayStart = 0, resumedAt = 0;

        async Task Await()
        {
            await chain.ExecuteAsync();
            resumedInFrame = _rig.FrameNumber;
            resumedAt = _rig.Now;
        }

        // Started from a frame, as game code is, so the await captures the main thread's context.
        Task? waiting = null;
        _ = new OrvelAction().Do(() => waiting = Await()).ExecuteAsync();
        _rig.Step(0.25f);
        _rig.Step(0.25f); // the delay's first step
        delayStart = _rig.Now;
        int delayStartFrame = _rig.FrameNumber;
        // Four steps should be enough; the limit of 20 turns a delay that never ends into a failed
        // assertion instead of a hang.
        for (int i = 0; i < 20 && !waiting!.IsCompleted; i++)
        {
            _rig.Step(0.25f);
        }

        Assert.True(waiting!.IsCompletedSuccessfully);
        // Four steps of 0.25 make up the delay of 1. A quarter is exact in binary, which is why
        // the floats can be compared without a tolerance.
        Assert.Equal(1f, resumedAt - delayStart);
        Assert.Equal(delayStartFrame + 4, resumedInFrame);
    }

    [Fact]
    public void ChainStartedSecondIsSteppedFirstInEveryFrame()
    {
        var order = new List<string>();
        _ = new OrvelAction().Repeat(() => order.Add("first"), 3).ExecuteAsync();
        _ = new OrvelAction().Repeat(() => order.Add("second"), 3).ExecuteAsync();

        _rig.Step(3);

        Assert.Equal(new[] { "second", "first", "second", "first", "second", "first" }, order);
    }

    [Fact]
    public void ChainQueuedDuringAFrameIsFirstSteppedOnTheNextFrame()
    {
        var frames = new List<int>();
        var inner = new OrvelAction().Do(() => frames.Add(_rig.FrameNumber));
        _ = new OrvelAction().Do(() => _ = inner.ExecuteAsync()).ExecuteAsync();

        _rig.Step();
        // The outer task has queued inner during this frame. Had inner also been stepped in it,
        // the list would hold this number instead of the next one.
        int started = _rig.FrameNumber;
        _rig.Step();

        Assert.Equal(new[] { started + 1 }, frames);
    }

    [Fact]
    public void ThrowingContinuationIsLoggedAndItsEntryRemovedInTheSameFrame()
    {
        var chain = new OrvelAction().Do(() => { });
        _ = chain.ExecuteAsync();
        // A bystander with a long delay: it must survive the exception and is the one entry left
        // in the final count.
        var other = new OrvelAction().Delay(10);
        _ = other.ExecuteAsync();
        // Replace the runner-facing await with a continuation that throws.
        var bad = new OrvelAction().Do(() => { });
        _ = bad.ExecuteAsync();
        // Attached after ExecuteAsync on purpose: on an idle chain the continuation would run at
        // once and throw here in the test, not inside the frame step.
        new OrvelActionAwaitable(bad).GetAwaiter().UnsafeOnCompleted(() => throw new InvalidOperationException("continuation"));

        _rig.Step();

        Assert.Equal(new[] { "continuation" }, _rig.Exceptions.Select(e => e.Message));
        Assert.Equal(1, OrvelActionRunner.ActiveCount);
        Assert.True(other.Executing);
    }

    [Fact]
    public void AwaitingNothingOrAnIdleChainContinuesAtOnce()
    {
        int resumed = 0;
        new OrvelActionAwaitable(null).GetAwaiter().OnCompleted(() => resumed++);
        // This chain has a task but was never started, so it counts as idle and the callback runs
        // within the call, without a frame step.
        new OrvelActionAwaitable(new OrvelAction().Do(() => { })).GetAwaiter().UnsafeOnCompleted(() => resumed++);

        Assert.Equal(2, resumed);
        Assert.True(new OrvelActionAwaitable(null).GetAwaiter().IsCompleted);
    }

    [Fact]
    public async Task SecondExecuteAsyncWarnsAndBothAwaitersResumeWhenTheRunEnds()
    {
        var chain = new OrvelAction().DelayFrame(2);
        ValueTask<OrvelAction> first = chain.ExecuteAsync();
        ValueTask<OrvelAction> second = chain.ExecuteAsync();
        int third = 0;
        new OrvelActionAwaitable(chain).GetAwaiter().OnCompleted(() => third++);

        Assert.Equal(new[] { "[OrvelAction] Already executing. Enable Parallel() for concurrent execution." }, _rig.Warnings);
        Assert.Equal(1, OrvelActionRunner.ActiveCount);

        // DelayFrame(2) is still pending after two steps and ends on the third, so all three
        // awaiters must still be waiting here.
        _rig.Step(2);
        Assert.False(first.IsCompleted || second.IsCompleted || third > 0);
        _rig.Step();

        Assert.True(first.IsCompletedSuccessfully && second.IsCompletedSuccessfully);
        Assert.Equal(1, third);
        Assert.Same(chain, await second);
        Assert.Same(chain, await first);

        // The next execution resumes only its own awaiter: the earlier ones were taken off the chain.
        ValueTask<OrvelAction> again = chain.ExecuteAsync();
        _rig.Step(3);
        Assert.True(again.IsCompletedSuccessfully);
        // Still 1 after a second full run, so the callback was not called again.
        Assert.Equal(1, third);
        Assert.Empty(_rig.Exceptions);
    }

    [Fact]
    public async Task PendingAwaiterIsResumedWhenItsChainIsDisposedOrReset()
    {
        // Emptied before and after, so that pooled chains do not pass between this test and
        // others.
        OrvelAction.ClearPool();
        var disposed = OrvelAction.Create().Delay(10);
        // The condition never holds, so only the Reset below can complete this run.
        var reset = new OrvelAction().WaitUntil(() => false);
        ValueTask<OrvelAction> a = disposed.ExecuteAsync();
        ValueTask<OrvelAction> b = reset.ExecuteAsync();
        _rig.Step();

        disposed.Dispose();
        reset.Reset(true);

        // No frame is stepped after Dispose and Reset, so the awaiters must complete without
        // waiting for one.
        Assert.True(a.IsCompletedSuccessfully);
        Assert.True(b.IsCompletedSuccessfully);
        Assert.False((await b).Executing);
        await a;
        OrvelAction.ClearPool();
    }

    [Fact]
    public void ChainDisposedAndReusedBeforeTheNextFrameIsSteppedOncePerFrame()
    {
        OrvelAction.ClearPool();
        var chain = OrvelAction.Create().Delay(10);
        _ = chain.ExecuteAsync();
        _rig.Step();
        chain.Dispose();

        int runs = 0;
        var reused = OrvelAction.Create();
        // A precondition of the test: unless the pool returns the same object, an entry left from
        // the disposed run could not affect the new one.
        Assert.Same(chain, reused);
        _ = reused.Repeat(() => runs++, 10).ExecuteAsync();
        _rig.Step(3);

        // Three frames give three runs. If the disposed run's entry were stepped along with the
        // new one, the count would be higher.
        Assert.Equal(3, runs);
        Assert.Equal(1, OrvelActionRunner.ActiveCount);
        OrvelAction.ClearPool();
    }

    [Fact]
    public void ParallelRestartIsSteppedTwicePerFrame()
    {
        int runs = 0;
        var chain = new OrvelAction().Parallel().Repeat(() => runs++, 100);
        _ = chain.ExecuteAsync();
        _ = chain.ExecuteAsync();

        _rig.Step(2);

        // Two entries for one chain, each stepped in two frames, make 4 runs; the repeat count of
        // 100 is far from used up.
        Assert.Equal(4, runs);
        Assert.Empty(_rig.Warnings);
    }

    [Fact]
    public void AsyncFuncTaskWaitsForTheChainItReturns()
    {
        var inner = new OrvelAction().DelayFrame(3);
        var second = new OrvelAction().DelayFrame(3);
        var log = new List<string>();
        var outer = new OrvelAction()
            .Do(() => { _ = inner.ExecuteAsync(); return new OrvelActionAwaitable(inner); })
            .Do(() => log.Add("after"))
            .Do(s => { log.Add(s); _ = second.ExecuteAsync(); return new OrvelActionAwaitable(second); }, "state")
            .Do(_ => new OrvelActionAwaitable(null), 0)
            .Do(() => log.Add("end"));
        _ = outer.ExecuteAsync();

        // Step 1 starts inner and step 2 is the first to step it, so its three-frame delay is not
        // over by step 4 and the outer chain must still be held.
        _rig.Step(4);
        Assert.Empty(log);
        _rig.Step(4);
        // The state form holds the chain until its own chain ends; one that returns no chain ends in its step.
        Assert.Equal(new[] { "after", "state" }, log);
        Assert.True(second.Executing);
        _rig.Step(5);

        Assert.Equal(new[] { "after", "state", "end" }, log);
        Assert.False(outer.Executing);
    }

    [Fact]
    public void ChainsStartedFromOtherThreadsAreSteppedOnTheMainThread()
    {
        int mainThread = Environment.CurrentManagedThreadId;
        // Interlocked updates keep both counts right even if tasks were wrongly run on several
        // threads at once.
        int onMain = 0, elsewhere = 0;
        var starters = Enumerable.Range(0, 4).Select(n => new Thread(() =>
        {
            for (int i = 0; i < 100; i++)
            {
                _ = new OrvelAction()
                    .Do(() => Interlocked.Increment(ref Environment.CurrentManagedThreadId == mainThread ? ref onMain : ref elsewhere))
                    .ExecuteAsync();
            }
        })).ToList();
        starters.ForEach(t => t.Start());
        // Joining first means all 4 x 100 starts are done before the count is read and the single
        // step is made.
        starters.ForEach(t => t.Join());

        Assert.Equal(400, OrvelActionRunner.ActiveCount);
        _rig.Step();

        Assert.Equal((400, 0), (onMain, elsewhere));
        Assert.Equal(0, OrvelActionRunner.ActiveCount);
    }
}
