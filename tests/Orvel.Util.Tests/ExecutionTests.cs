/*
 * Checks how chains run, in two ways: Execute blocks the caller until the chain ends, while
 * ExecuteAsync hands it to the runner, which moves it on once per Rig.Step. Frame-driven tests
 * start a chain, step the virtual clock and compare the times or frames their callbacks recorded.
 * That clock starts at 100 s, hence expected values such as 100.25. Tests whose blocking run must
 * wait for time to pass switch to real time first, because the virtual clock moves only when the
 * test advances it. A task that ends on one step hands over to the next task on the following
 * step, and many expected numbers rest on that.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Orvel.Engine.Time;
using Orvel.Util.Internal;

namespace Orvel.Util.Tests;

public sealed class ExecutionTests : IDisposable
{
    private readonly Rig _rig = new();

    public void Dispose() => _rig.Dispose();

    private readonly record struct ResetState(int Value);

    /// <summary>
    /// Awaiting a chain that is not running must not hang: the continuation is called at once, with
    /// no frame stepped.
    /// </summary>
    [Fact]
    public void ExecuteOnEmptyChainDoesNotStart()
    {
        var chain = new OrvelAction();
        bool resumed = false;
        chain.Execute();
        new OrvelActionAwaitable(chain).GetAwaiter().OnCompleted(() => resumed = true);

        Assert.False(chain.Executing);
        Assert.True(resumed);
    }

    [Fact]
    public void FrameDrivenDoTasksRunOnePerFrame()
    {
        var frames = new List<int>();
        var chain = new OrvelAction()
            .Do(() => frames.Add(_rig.FrameNumber))
            .Do(() => frames.Add(_rig.FrameNumber))
            .Do(() => frames.Add(_rig.FrameNumber));
        _ = chain.ExecuteAsync();

        _rig.Step(4);

        // Frames are compared with the first one recorded, so the test does not depend on the
        // number the engine starts from.
        int first = frames[0];
        Assert.Equal(new[] { first, first + 1, first + 2 }, frames);
        Assert.False(chain.Executing);
    }

    /// <summary>
    /// With steps of 0.2 s the 0.5 s delay is first found to be over after 0.6 s. The following Do
    /// runs one step later, which gives the 0.8 s between delayStart and ended; the tolerance
    /// absorbs float rounding.
    /// </summary>
    [Fact]
    public void DelayEndsOnFirstStepAtLeastItsSecondsAfterItStarted()
    {
        float? started = null;
        float? ended = null;
        var chain = new OrvelAction()
            .Do(() => started = _rig.Now)
            .Delay(0.5f)
            .Do(() => ended = _rig.Now);
        _ = chain.ExecuteAsync();

        _rig.Step(0.2f); // runs the Do
        _rig.Step(0.2f); // delay starts: ends at now + 0.5
        float delayStart = _rig.Now;
        _rig.Step(0.2f);
        _rig.Step(0.2f);
        Assert.Null(ended);
        _rig.Step(0.2f); // 0.6 s after the delay's first step: done
        Assert.Null(ended);
        _rig.Step(0.2f);

        Assert.NotNull(started);
        Assert.InRange(ended!.Value - delayStart, 0.8f - 0.001f, 0.8f + 0.001f);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void FrameDrivenDelayFrameWaitsThatManyFrames(int frames)
    {
        int? startFrame = null;
        int? endFrame = null;
        var chain = new OrvelAction().DelayFrame(frames).Do(() => endFrame = _rig.FrameNumber);
        _ = chain.ExecuteAsync();
        _rig.Step();
        // Read after the first step, because the delay counts from the frame on which it is first
        // run and not from the call to ExecuteAsync.
        startFrame = _rig.FrameNumber;

        // The frame limit only keeps a delay that never ends from hanging the test; endFrame then
        // stays null and the comparison fails.
        while (endFrame is null && _rig.FrameNumber < 20)
        {
            _rig.Step();
        }

        // The delay completes on frame F + frames; the next task runs one step later.
        Assert.Equal(startFrame + frames + 1, endFrame);
    }

    /// <summary>
    /// No frame passes while the caller is blocked, so there is nothing to count. The wait is
    /// instead the number of frames times the length of the last frame, with a floor of 1 ms: with
    /// no frame measured yet, two frames take 2 ms.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(25)]
    public void BlockingDelayFrameWaitsLastFrameDurations(int lastFrameMilliseconds)
    {
        _rig.UseRealTime();
        if (lastFrameMilliseconds > 0)
        {
            Thread.Sleep(lastFrameMilliseconds);
            // Running a frame after the sleep makes the engine measure it as the last frame's
            // duration. The step adds no virtual time, since the engine now reads the real clock.
            _rig.Step(0f);
        }

        double expected = 2 * Math.Max(EngineClock.UnscaledDeltaTime, 0.001);
        var clock = Stopwatch.StartNew();

        new OrvelAction().DelayFrame(2).Execute();

        Assert.InRange(clock.Elapsed.TotalSeconds, expected * 0.95, expected + 0.5);
        // Makes sure the 25 ms case really measured the sleep; two frames of at least 25 ms give
        // 0.05 s or more, far above the floor.
        Assert.True(lastFrameMilliseconds == 0 || expected >= 0.05);
    }

    /// <summary>
    /// The conditions are fixed so that no task can finish by itself. The last two arguments are
    /// the interval, left at 0, and the task's time-out of 2 s.
    /// </summary>
    public static TheoryData<string, Func<OrvelAction, OrvelAction>> TasksThatNeverEndByThemselves => new()
    {
        { "WaitUntil", a => a.WaitUntil(() => false, 0, 2) },
        { "WaitWhile<T>", a => a.WaitWhile(v => v, true, 0, 2) },
        { "RepeatWhile", a => a.RepeatWhile(() => { }, () => true, 0, 2) },
        { "RepeatUntil<T>", a => a.RepeatUntil(_ => { }, v => v, false, 0, 2) },
    };

    [Theory]
    [MemberData(nameof(TasksThatNeverEndByThemselves))]
    public void TaskTimeoutCountsFromStartOfExecutionAndEndsOnlyTheTask(string name, Func<OrvelAction, OrvelAction> addTask)
    {
        float? waitEnded = null;
        var chain = addTask(new OrvelAction().Delay(1.5f))
            .Do(() => waitEnded = _rig.Now);
        float start = _rig.Now;
        _ = chain.ExecuteAsync();

        // Steps of 0.125 s are exact in binary, so the times can be compared without a tolerance.
        // Forty steps cover 5 s, well past the expected end.
        for (int i = 0; i < 40 && waitEnded is null; i++)
        {
            _rig.Step(0.125f);
        }

        // The delay runs from the first step (start + 0.125) to start + 1.625; the task ends on the first step
        // at or after start + 2 although it began only 0.375 s earlier; the Do runs one step later.
        Assert.True(waitEnded is not null, name);
        Assert.Equal(2.125f, waitEnded!.Value - start);
        // A task's time-out is not a cancellation: the chain moves on to the Do, unlike a time-out
        // passed to Execute or ExecuteAsync.
        Assert.False(chain.Cancelled);
    }

    /// <summary>
    /// Ten steps bring the clock to 102.5 with polls at 100.25, 101.25 and 102.25. The condition
    /// changes right after that, but the chain sees it only at the next poll, at 103.25.
    /// </summary>
    [Fact]
    public void WaitFrequencyPollsOnFirstStepThenAtMostOncePerInterval()
    {
        var polls = new List<float>();
        bool ready = false;
        var chain = new OrvelAction().WaitWhile(() => { polls.Add(_rig.Now); return !ready; }, 1);
        _ = chain.ExecuteAsync();

        _rig.Step(10, 0.25f);
        ready = true;
        _rig.Step(5, 0.25f);

        Assert.False(chain.Executing);
        Assert.Equal(new[] { 100.25f, 101.25f, 102.25f, 103.25f }, polls);
    }

    /// <summary>
    /// The condition is checked before the action, so a loop whose condition already says stop does
    /// not run its action even once.
    /// </summary>
    [Fact]
    public void ConditionalRepeatsEndAtOnceWhenTheirConditionSaysSo()
    {
        int runs = 0;
        new OrvelAction()
            .RepeatWhile(() => runs++, () => false)
            .RepeatUntil(() => runs++, () => true)
            .Execute();

        Assert.Equal(0, runs);
    }

    /// <summary>
    /// The condition holds for ten checks, from 100.2 to 102.0, and the eleventh ends the task. The
    /// action needs 0.5 s between runs, which at 0.2 s steps means each third step: 100.2, 100.8,
    /// 101.4, 102.0.
    /// </summary>
    [Fact]
    public void RepeatWhileFrequencyEvaluatesEveryStepButThrottlesTheAction()
    {
        int checks = 0;
        var runs = new List<float>();
        var chain = new OrvelAction().RepeatWhile(() => runs.Add(_rig.Now), () => ++checks <= 10, 0.5f);
        _ = chain.ExecuteAsync();

        _rig.Step(12, 0.2f);

        Assert.Equal(11, checks);
        // Adding 0.2 repeatedly drifts in float, so times are rounded to a tenth before comparing.
        Assert.Equal(new[] { 100.2f, 100.8f, 101.4f, 102.0f }, runs.Select(r => MathF.Round(r, 1)));
        Assert.False(chain.Executing);
    }

    /// <summary>
    /// The third run at 102.25 completes the task without waiting another interval, and the Do
    /// follows at 102.5. The 30 steps go far beyond that, so a fourth run would show up.
    /// </summary>
    [Fact]
    public void RepeatRunsAtIntervalsAndNextTaskRunsOnTheFollowingStep()
    {
        var runs = new List<float>();
        float? next = null;
        var chain = new OrvelAction().Repeat(() => runs.Add(_rig.Now), 3, 1).Do(() => next = _rig.Now);
        _ = chain.ExecuteAsync();

        _rig.Step(30, 0.25f);

        Assert.Equal(new[] { 100.25f, 101.25f, 102.25f }, runs);
        Assert.Equal(102.5f, next);
    }

    /// <summary>
    /// The interval of 1000 s is longer than the clock's starting time of 100 s. If a last-run time
    /// of 0 were taken as a real run, the first run would be held back until 1000 s.
    /// </summary>
    public static TheoryData<string, Func<Action, OrvelAction>> ThrottledRepeats => new()
    {
        { "Repeat", run => new OrvelAction().Repeat(run, 3, 1000) },
        { "RepeatWhile", run => new OrvelAction().RepeatWhile(run, () => true, 1000) },
        { "RepeatUntil", run => new OrvelAction().RepeatUntil(run, () => false, 1000) },
    };

    /// <summary>The throttle spaces runs apart; it never holds back the first one, however early in the process the chain starts.</summary>
    [Theory]
    [MemberData(nameof(ThrottledRepeats))]
    public void AThrottledRepeatRunsAtOnceThenWaitsItsInterval(string form, Func<Action, OrvelAction> build)
    {
        var runs = new List<float>();
        var chain = build(() => runs.Add(_rig.Now));
        _ = chain.ExecuteAsync();

        _rig.Step(4, 0.25f);
        Assert.True(runs.SequenceEqual(new[] { 100.25f }), $"{form}: {string.Join(", ", runs)}");

        // Jumps past the interval in one move instead of stepping through thousands of frames; the
        // single step after it gives the repeat its chance to run.
        _rig.Advance(1000);
        _rig.Step();
        Assert.Equal(2, runs.Count);
        chain.Cancel();
    }

    /// <summary>
    /// A finished chain keeps its tasks, and each Repeat counts from zero on the next run, so the
    /// totals double from 2 and 3 to 4 and 6.
    /// </summary>
    [Fact]
    public void ConsecutiveRepeatsRunFullyAndAgainOnSecondExecution()
    {
        int a = 0, b = 0;
        var chain = new OrvelAction().Repeat(() => a++, 2).Repeat(() => b++, 3);

        chain.Execute();
        Assert.Equal((2, 3), (a, b));
        chain.Execute();
        Assert.Equal((4, 6), (a, b));
    }

    /// <summary>
    /// A throwing condition or RepeatWhile action ends its task, whereas the counted Repeat still
    /// makes both its runs. The RepeatUntil condition throws before its action, so the 100 is not
    /// added and after ends at 2 + 10 = 12.
    /// </summary>
    [Fact]
    public void CallbackExceptionsAreLoggedAndTheChainGoesOn()
    {
        int after = 0;
        // A lambda that only throws fits both forms of Do, so each is named.
        var chain = new OrvelAction()
            .Do((Action)(() => throw new InvalidOperationException("action")))
            .Do((Func<OrvelActionAwaitable>)(() => throw new InvalidOperationException("async")))
            .WaitUntil(() => throw new InvalidOperationException("condition"))
            .RepeatWhile(() => throw new InvalidOperationException("repeat action"), () => true)
            .RepeatUntil(() => after += 100, () => throw new InvalidOperationException("repeat condition"))
            .Repeat(() => { after++; throw new InvalidOperationException("repeat"); }, 2)
            .Do(() => after += 10);
        _ = chain.ExecuteAsync();

        _rig.Step(12);

        Assert.Equal(12, after);
        Assert.Equal(
            new[] { "action", "async", "condition", "repeat action", "repeat condition", "repeat", "repeat" },
            _rig.Exceptions.Select(e => e.Message));
        Assert.False(chain.Executing);
    }

    [Fact]
    public void ExecuteTimeoutCancelsOnceWithCallback()
    {
        _rig.UseRealTime();
        int cancels = 0;
        var chain = new OrvelAction().Delay(30).OnCancel(() => cancels++);

        chain.Execute(0.05f);

        Assert.True(chain.Cancelled);
        Assert.False(chain.Executing);
        Assert.Equal(1, cancels);
    }

    /// <summary>
    /// Nine steps reach about 0.9 s, short of the 1 s time-out, and eleven more go well past it.
    /// The test brackets the moment because sums of 0.1 are not exact in float.
    /// </summary>
    [Fact]
    public void FrameDrivenTimeoutCancelsWithStateCallback()
    {
        var seen = new List<int>();
        var chain = new OrvelAction().WaitUntil(() => false).OnCancel(v => seen.Add(v), 9);
        _ = chain.ExecuteAsync(1);

        _rig.Step(9, 0.1f);
        Assert.Empty(seen);
        Assert.True(chain.Executing);
        _rig.Step(11, 0.1f);

        Assert.Equal(new[] { 9 }, seen);
        Assert.True(chain.Cancelled);
        Assert.False(chain.Executing);
    }

    /// <summary>
    /// The refused call returns the chain for further chaining but runs no task: runs stays at 1,
    /// and the four remaining runs come from the next four frames.
    /// </summary>
    [Fact]
    public void ExecuteOnAFrameDrivenRunWarnsAndLeavesItToTheFrames()
    {
        int runs = 0;
        var chain = new OrvelAction().Repeat(() => runs++, 5);
        _ = chain.ExecuteAsync();
        _rig.Step();

        Assert.Same(chain, chain.Execute());

        Assert.Equal(1, runs);
        Assert.True(chain.Executing);
        Assert.Equal(new[] { "[OrvelAction] Already executing. Enable Parallel() for concurrent execution." }, _rig.Warnings);
        _rig.Step(4);
        Assert.Equal(5, runs);
        Assert.False(chain.Executing);
    }

    /// <summary>
    /// Cancel does nothing on a chain that is not running. On a running one each call invokes the
    /// callback, and an exception from it is logged instead of reaching the caller. The chain still
    /// counts as executing until the next step ends it.
    /// </summary>
    [Fact]
    public void CancelRulesAndThrowingCancelCallback()
    {
        int cancels = 0;
        var chain = new OrvelAction().Delay(10).OnCancel(() => { cancels++; throw new InvalidOperationException("cb"); });

        chain.Cancel();
        Assert.Equal(0, cancels);

        _ = chain.ExecuteAsync();
        _rig.Step();
        chain.Cancel().Cancel();
        Assert.True(chain.Executing);
        Assert.Equal(2, cancels);
        Assert.Equal(2, _rig.Exceptions.Count);

        _rig.Step();
        Assert.False(chain.Executing);
        Assert.True(chain.Cancelled);
    }

    [Fact]
    public void ResetWhileExecutingWarnsAndForcedResetReturnsHolders()
    {
        StateStorage<ResetState>.ClearPool();
        var chain = new OrvelAction()
            .Do(_ => { }, new ResetState(1))
            .WaitUntil(_ => false, new ResetState(2))
            .OnCancel(_ => { }, new ResetState(3));
        _ = chain.ExecuteAsync();
        // The first step runs the Do and the second enters the wait, so the reset hits a task in
        // progress.
        _rig.Step(2);

        chain.Reset();
        Assert.Equal(new[] { "[OrvelAction] Cannot reset while executing. Use Reset(true) to force." }, _rig.Warnings);
        Assert.True(chain.Executing);
        Assert.Equal(2, chain.TaskCount);

        chain.Reset(true);
        // All three holders come back: one from each task and one from the cancel callback,
        // including that of the Do that has already run.
        Assert.Equal(3, StateStorage<ResetState>.PoolCount);
        Assert.Equal(0, chain.TaskCount);
        Assert.False(chain.Executing);
        // The forced reset stops the chain at once, but the check on the runner's active list
        // comes after one more step, in which the runner can drop it.
        _rig.Step();
        Assert.Equal(0, OrvelActionRunner.ActiveCount);
    }

    /// <summary>
    /// Disposing a running chain counts as a cancellation and so calls the callback. The second
    /// Dispose must neither call it again nor pool the chain twice, or Create could hand one
    /// instance to two owners.
    /// </summary>
    [Fact]
    public void DisposeCancelsOnceAndSecondDisposeDoesNothing()
    {
        OrvelAction.ClearPool();
        int cancels = 0;
        var chain = OrvelAction.Create().Delay(10).OnCancel(() => cancels++);
        _ = chain.ExecuteAsync();
        _rig.Step();

        chain.Dispose();
        chain.Dispose();

        Assert.Equal(1, cancels);
        Assert.Equal(1, OrvelAction.PooledCount);
        OrvelAction.ClearPool();
    }

    /// <summary>
    /// The first delay starts at 100.5 and would end at 101.5, a time already past at the restart.
    /// The step after Cancel is what ends the first run. Three repeats spaced 5 s apart keep the
    /// chain executing once the second delay is over.
    /// </summary>
    [Fact]
    public void RestartAfterCancelledDelayWaitsTheFullDelayAgain()
    {
        var chain = new OrvelAction().Delay(1).Repeat(() => { }, 3, 5);
        _ = chain.ExecuteAsync();
        _rig.Step(0.5f);
        chain.Cancel();
        _rig.Step();
        Assert.False(chain.Executing);

        _rig.Step(2f); // the old delay's end time has long passed
        _ = chain.ExecuteAsync();
        _rig.Step(0.1f);
        _rig.Step(0.1f);
        Assert.True(chain.Executing);
        _rig.Step(0.9f);
        _rig.Step(0.1f);
        Assert.True(chain.Executing); // now in the Repeat, its counter starting from zero again
    }

    [Fact]
    public void BlockingSpinIsReportedByNameAtDoublingIntervalsAndAChainThatCanFinishStillFinishes()
    {
        // The threshold is static and shared by the whole process, so it is restored in the
        // finally block even when an assertion fails.
        double saved = OrvelAction.BlockingWarningSeconds;
        OrvelAction.BlockingWarningSeconds = 0.05;
        try
        {
            _rig.UseRealTime();
            // The wait ends when its second warning has been logged, so the run lasts as long as the guard
            // takes, whatever the machine's load; the time-out only bounds a guard that never warns.
            var chain = new OrvelAction().Do(() => { }).WaitUntil(() => _rig.Warnings.Count >= 2);
            chain.Name = "loader";
            var clock = Stopwatch.StartNew();

            chain.Execute(10);
            double wall = clock.Elapsed.TotalSeconds;

            // Shows that the wait ended through its own condition and not through the 10 s
            // time-out.
            Assert.False(chain.Cancelled);
            Assert.False(chain.Executing);
            Assert.Equal(2, _rig.Warnings.Count);
            // Each line gives the time blocked so far: at least the guard's interval, doubled for the second
            // warning, and never more than the run lasted (the line rounds to hundredths).
            double[] blocked = _rig.Warnings.Select(w =>
            {
                // Task numbers count from zero, so task 1 is the WaitUntil after the Do. The
                // number is parsed with the invariant culture because the line uses a decimal
                // point.
                Match line = Regex.Match(w, @"^\[OrvelAction\] Execute\(\) on chain loader has been blocking for (\d+\.\d\d)s at task 1 \(WaitUntil\)\.");
                Assert.True(line.Success, w);
                return double.Parse(line.Groups[1].Value, CultureInfo.InvariantCulture);
            }).ToArray();
            Assert.InRange(blocked[0], 0.05, wall + 0.005);
            Assert.InRange(blocked[1], 0.10, wall + 0.005);
        }
        finally
        {
            OrvelAction.BlockingWarningSeconds = saved;
        }
    }
}
