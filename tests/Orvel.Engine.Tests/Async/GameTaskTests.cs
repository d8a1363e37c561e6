/*
 * Checks how GameTask waits behave when a HeadlessHost drives the frames: where and when they
 * resume, and how results, failures and cancellation reach the awaiter. Most tests start a local
 * async method, which runs up to its first unfinished wait, then call Step to advance frames and
 * look at what the method recorded. The engine's clock and host are static, so the host is shut
 * down before and after each test.
 */
using Orvel.Engine.Async;
using Orvel.Engine.Diagnostics;
using Orvel.Engine.Hosting;
using Orvel.Engine.Time;

namespace Orvel.Engine.Tests.Async;

[Collection(EngineCollection.Name)]
public sealed class GameTaskTests : IDisposable
{
    public GameTaskTests() => EngineHost.Shutdown();

    public void Dispose() => EngineHost.Shutdown();

    /// <summary>
    /// Value equality lets a recorded resumption be compared with the expected one in a single
    /// assert.
    /// </summary>
    private readonly record struct Resumption(int Frame, bool MainThread, bool InFrame);

    /// <summary>
    /// Reads the clock and host at the moment of the call, so it must directly follow the await
    /// under test.
    /// </summary>
    private static Resumption Here() => new(EngineClock.FrameCount, EngineHost.IsMainThread, EngineHost.IsInFrame);

    [Fact]
    public void WaitsResumeOnTheMainThreadInTheExpectedFrame()
    {
        // 0.125 is exact in binary floating point, so the sums of frame times carry no rounding
        // error and the frame numbers below are exact.
        using var host = new HeadlessHost(new HeadlessHostOptions { FrameSeconds = 0.125 });
        var seen = new List<(string, Resumption)>();
        async GameTask Run()
        {
            await GameTask.NextFrame();
            seen.Add(("next", Here()));
            await GameTask.DelayFrames(3);
            seen.Add(("frames", Here()));
            await GameTask.Delay(0.5f); // starts at t=0.5 (frame 4); 1.0 is reached in frame 8
            seen.Add(("scaled", Here()));
            EngineClock.TimeScale = 0.5f;
            await GameTask.DelayRealtime(0.25f); // real time ignores the scale: 1.0 -> 1.25 in frame 10
            seen.Add(("real", Here()));
            await GameTask.Delay(0.125f); // game time moves 0.0625 per frame now: two frames
            seen.Add(("half-speed", Here()));
        }
        var task = Run();
        // The last wait ends in frame 12: it starts in frame 10 and needs two frames of 0.0625 to
        // reach 0.125. One step fewer would leave the task unfinished.
        host.Step(12);
        Assert.True(task.IsCompleted, string.Join(",", seen));
        Assert.Equal(
            [("next", new Resumption(1, true, true)), ("frames", new Resumption(4, true, true)), ("scaled", new Resumption(8, true, true)),
             ("real", new Resumption(10, true, true)), ("half-speed", new Resumption(12, true, true))],
            seen);
    }

    [Fact]
    public void WaitUntilPollsEachFrameAndCompletesAtOnceWhenAlreadyTrue()
    {
        using var host = new HeadlessHost();
        Assert.True(GameTask.WaitUntil(() => true).IsCompleted);
        int resumedAt = -1;
        async GameTask Run()
        {
            await GameTask.WaitUntil(() => EngineClock.FrameCount >= 3);
            resumedAt = EngineClock.FrameCount;
        }
        Run().Forget();
        host.Step(5);
        Assert.Equal(3, resumedAt);
        // The clock stands at frame 5 here. The predicate gives false in frame 6 and throws in
        // frame 7; the exception does not escape Step but is kept in the task and rethrown by
        // GetResult.
        var faulted = GameTask.WaitUntil(() => EngineClock.FrameCount > 6 ? throw new FormatException("bad") : false);
        host.Step(3);
        Assert.Equal(GameTaskStatus.Faulted, faulted.Status);
        Assert.Throws<FormatException>(() => faulted.GetAwaiter().GetResult());
    }

    [Fact]
    public void CancellationSurfacesAsOperationCanceledException()
    {
        using var host = new HeadlessHost();
        using var cts = new CancellationTokenSource();
        Exception? caught = null;
        async GameTask<int> Run()
        {
            // A hundred frames is far more than the test steps, so only the cancellation can end
            // this wait.
            await GameTask.DelayFrames(100, cts.Token);
            return 1;
        }
        async GameTask Outer()
        {
            try
            {
                await Run();
            }
            catch (Exception e)
            {
                caught = e;
            }
        }
        Outer().Forget();
        host.Step(2);
        cts.Cancel();
        // One more frame is given for the cancelled wait to end and for the exception to pass
        // through both async methods into the catch.
        host.Step();
        Assert.IsAssignableFrom<OperationCanceledException>(caught);
        // With a token already cancelled, the task is Canceled at once and needs no frame. A NaN
        // delay is an argument error, thrown by the call itself.
        Assert.Equal(GameTaskStatus.Canceled, GameTask.NextFrame(cts.Token).Status);
        Assert.Throws<ArgumentOutOfRangeException>(() => GameTask.Delay(float.NaN));
    }

    [Fact]
    public void ResetCompletionSourceRejectsStaleAwaiters()
    {
        var source = new GameTaskCompletionSource<int>();
        // The handle is tied to the source's version at this point. Once Reset changes the
        // version, each use of the old handle throws, so a late awaiter cannot pick up the result
        // of the next round.
        var first = source.Task;
        source.SetResult(7);
        Assert.Equal(7, first.GetAwaiter().GetResult());
        Assert.False(source.TrySetResult(8));

        short oldVersion = source.Version;
        source.Reset();
        Assert.NotEqual(oldVersion, source.Version);
        Assert.Throws<InvalidOperationException>(() => first.IsCompleted);
        Assert.Throws<InvalidOperationException>(() => first.GetAwaiter().GetResult());
        Assert.Throws<InvalidOperationException>(() => first.GetAwaiter().OnCompleted(() => { }));

        var second = source.Task;
        Assert.False(second.IsCompleted);
        source.SetResult(9);
        Assert.Equal(9, second.GetAwaiter().GetResult());
    }

    [Fact]
    public void CompletionSourceAllowsOneAwaiterAndCompletesFromAnyThreadOnTheMainThread()
    {
        using var host = new HeadlessHost();
        var source = new GameTaskCompletionSource<string>();
        Resumption? resumed = null;
        string? value = null;
        async GameTask Run()
        {
            value = await source.Task;
            resumed = Here();
        }
        Run().Forget();
        // Run has already registered its continuation on this source, so a second one is refused
        // and does not replace the first.
        Assert.Throws<InvalidOperationException>(() => source.Task.GetAwaiter().OnCompleted(() => { }));
        var worker = new Thread(() => source.SetResult("from worker"));
        worker.Start();
        // Join guarantees that SetResult has returned before the null check; without it the check
        // could pass only because the worker had not run yet.
        worker.Join();
        Assert.Null(value); // not resumed on the worker
        host.Step();
        Assert.Equal("from worker", value);
        // The result was set before the first step, so the continuation runs in frame 1.
        Assert.Equal(new Resumption(1, true, true), resumed);
    }

    [Fact]
    public void TaskAndValueTaskAwaitsInEngineCodeResumeOnTheMainThread()
    {
        // Task.Delay and Thread.Sleep follow the wall clock, so this host runs on real time with
        // very short frames.
        using var host = new HeadlessHost(new HeadlessHostOptions { VirtualTime = false, FrameSeconds = 0.001 });
        var threads = new List<bool>();
        async GameTask Run()
        {
            // Moves the method into a frame first, so the Task awaits below begin there and not in
            // the test body.
            await GameTask.NextFrame();
            await Task.Delay(20);
            threads.Add(EngineHost.IsMainThread && EngineHost.IsInFrame);
            await Task.Run(() => Thread.Sleep(5));
            threads.Add(EngineHost.IsMainThread && EngineHost.IsInFrame);
            await new ValueTask(Task.Delay(5));
            threads.Add(EngineHost.IsMainThread && EngineHost.IsInFrame);
        }
        var task = Run();
        // The limit turns a lost continuation into a failed assert instead of an endless loop.
        Assert.True(host.RunUntil(() => task.IsCompleted, 5000));
        Assert.Equal([true, true, true], threads);
    }

    [Fact]
    public void ForgetLogsTheExceptionAndAsTaskCarriesIt()
    {
        using var capture = EngineLog.Capture();
        using var host = new HeadlessHost();
        async GameTask Fail()
        {
            await GameTask.NextFrame();
            throw new InvalidDataException("lost?");
        }
        Fail().Forget();
        // This task has already failed, so Forget logs it at once. Fail above throws only after
        // its frame wait, so its message appears after the next step.
        GameTask.FromException(new InvalidDataException("sync failure")).Forget();
        Assert.True(capture.Contains(LogLevel.Exception, "sync failure"));
        host.Step();
        Assert.True(capture.Contains(LogLevel.Exception, "lost?"));

        // AsTask hands the failure to the caller. Task wraps it in an AggregateException, hence
        // the look at InnerException.
        var asTask = Fail().AsTask();
        host.Step();
        Assert.True(asTask.IsFaulted);
        Assert.IsType<InvalidDataException>(asTask.Exception!.InnerException);
    }

    [Fact]
    public void WhenAllWaitsForEveryTaskAndReportsTheFirstFailure()
    {
        using var capture = EngineLog.Capture();
        using var host = new HeadlessHost();
        async GameTask FailAfter(int frames)
        {
            await GameTask.DelayFrames(frames);
            throw new InvalidDataException("failed after " + frames);
        }
        var all = GameTask.WhenAll(GameTask.DelayFrames(3), GameTask.NextFrame(), GameTask.CompletedTask);
        // "First" means first in the argument list, not in time: FailAfter(1) fails in frame 1 and
        // FailAfter(2) in frame 2, yet the latter is reported. Both failures are in by frame 2,
        // but the combined task stays open until the four-frame wait ends.
        var failing = GameTask.WhenAll(GameTask.DelayFrames(4), FailAfter(2), FailAfter(1));
        host.Step(2);
        Assert.False(all.IsCompleted);
        host.Step();
        Assert.Equal(GameTaskStatus.Succeeded, all.Status);
        Assert.False(failing.IsCompleted);
        host.Step();
        var e = Assert.Throws<InvalidDataException>(() => failing.GetAwaiter().GetResult());
        Assert.Equal("failed after 2", e.Message);

        // The Task overload of Forget also logs an already failed task without a step.
        Task.FromException(new FormatException("forgotten task")).Forget();
        Assert.True(capture.Contains(LogLevel.Exception, "forgotten task"));
    }

    [Fact]
    public void SynchronousAsyncMethodsAndResultsComplete()
    {
        // The await binds before the addition, so this is 41 + 1. Nothing here really waits, so
        // the test needs no host and no frames.
        async GameTask<int> Sync() => await GameTask.FromResult(41) + 1;
        var t = Sync();
        Assert.True(t.IsCompleted);
        Assert.Equal(42, t.GetAwaiter().GetResult());
        Assert.True(GameTask.DelayFrames(0).IsCompleted);
        Assert.Equal(GameTaskStatus.Succeeded, GameTask.CompletedTask.Status);
    }

    [Fact]
    public void PooledFrameWaitsAreReused()
    {
        using var host = new HeadlessHost();
        async GameTask Loop(int n)
        {
            for (int i = 0; i < n; i++)
            {
                await GameTask.NextFrame();
            }
        }
        var task = Loop(50);
        host.Step(10);
        // Taken while the loop still waits, so the source in use is missing from the count; it
        // returns when the loop ends, which explains the + 1 below.
        int pooled = FrameWaitSource.PooledCount;
        // 10 + 45 = 55 steps, five more than the 50 waits need.
        host.Step(45);
        Assert.True(task.IsCompleted);
        Assert.Equal(pooled + 1, FrameWaitSource.PooledCount); // one source cycled the whole time
        Assert.Equal(0, GameTaskRunner.PendingCount);
    }
}
