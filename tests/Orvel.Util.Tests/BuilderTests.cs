/*
 * Checks how a chain of tasks is put together: which arguments the adders turn away, how many
 * tasks fit, who holds the state passed in, and how chains and state holders go back to their
 * pools. Tests build on an OrvelAction, run it if needed, then read its counters and the static
 * pool counts. Those pools outlive a single test, so a test that counts idle objects clears the
 * pool first. The Rig supplies the frames, the clock and the captured warnings.
 */
using Orvel.Util.Internal;

namespace Orvel.Util.Tests;

public sealed class BuilderTests : IDisposable
{
    /// <summary>
    /// xUnit constructs the class anew for each test case, so each one gets its own engine and an
    /// empty log, and Dispose tears them down afterwards.
    /// </summary>
    private readonly Rig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// StateStorage keeps one pool per state type, so a private type gives a test a pool count that
    /// holders of other types cannot disturb.
    /// </summary>
    private readonly record struct CancelState(int Value);

    private readonly record struct HolderState(int Value);

    /// <summary>
    /// Each row pairs a label for the failure message with one bad call. The casts on null are
    /// needed because a bare null would fit both the plain and the async overload.
    /// </summary>
    public static TheoryData<string, Func<OrvelAction, OrvelAction>> RejectedArguments => new()
    {
        { "Do(null)", a => a.Do((Action?)null) },
        { "Do(null async)", a => a.Do((Func<OrvelActionAwaitable>?)null) },
        { "Do<T>(null)", a => a.Do((Action<int>?)null, 1) },
        { "Do<T>(null async)", a => a.Do((Func<int, OrvelActionAwaitable>?)null, 1) },
        { "Delay(0)", a => a.Delay(0) },
        { "Delay(-1)", a => a.Delay(-1) },
        { "Delay(NaN)", a => a.Delay(float.NaN) },
        { "DelayFrame(0)", a => a.DelayFrame(0) },
        { "Repeat(action, 0)", a => a.Repeat(() => { }, 0) },
        { "Repeat<T>(null, 1, 3)", a => a.Repeat((Action<int>?)null, 1, 3) },
        { "Repeat<T>(action, 1, 0)", a => a.Repeat(_ => { }, 1, 0) },
        { "WaitUntil(null)", a => a.WaitUntil(null) },
        { "WaitWhile<T>(null)", a => a.WaitWhile((Func<int, bool>?)null, 1) },
        { "RepeatWhile(action, null)", a => a.RepeatWhile(() => { }, null) },
        { "RepeatUntil(null, cond)", a => a.RepeatUntil(null, () => true) },
        { "RepeatWhile<T>(null, cond)", a => a.RepeatWhile((Action<int>?)null, _ => true, 1) },
    };

    [Theory]
    [MemberData(nameof(RejectedArguments))]
    public void RejectedArgumentAddsNothingAndReturnsSameChain(string name, Func<OrvelAction, OrvelAction> build)
    {
        // A refused call must hand back the very same instance, so that a fluent expression can
        // carry on after it, and it must do so without logging a warning.
        var chain = new OrvelAction();
        Assert.Same(chain, build(chain));
        Assert.True(chain.TaskCount == 0, name);
        Assert.Empty(_rig.Warnings);
    }

    /// <summary>
    /// The delay starts on the first step, at frame + 1, and one frame later it is over, so the
    /// chain ends on the second step, at frame + 2.
    /// </summary>
    [Fact]
    public void DelayFrameDefaultIsOneFrame()
    {
        var chain = new OrvelAction().DelayFrame();
        _ = chain.ExecuteAsync();
        int frame = _rig.FrameNumber;

        _rig.Step();
        Assert.True(chain.Executing);
        _rig.Step();
        Assert.False(chain.Executing);
        Assert.Equal(frame + 2, _rig.FrameNumber);
    }

    /// <summary>
    /// One adder per form of task. The generic forms pass a HolderState so that each of them needs
    /// a holder, which is what the overflow test watches for.
    /// </summary>
    public static TheoryData<string, Action<OrvelAction>> TaskAdders => new()
    {
        { "Do", a => a.Do(static () => { }) },
        { "Do(async)", a => a.Do(static () => new OrvelActionAwaitable(null)) },
        { "Do<T>", a => a.Do(static _ => { }, new HolderState(1)) },
        { "Do<T>(async)", a => a.Do(static _ => new OrvelActionAwaitable(null), new HolderState(1)) },
        { "Delay", a => a.Delay(1) },
        { "DelayFrame", a => a.DelayFrame(1) },
        { "WaitUntil", a => a.WaitUntil(static () => true) },
        { "WaitWhile<T>", a => a.WaitWhile(static _ => false, new HolderState(1)) },
        { "RepeatWhile", a => a.RepeatWhile(static () => { }, static () => false) },
        { "RepeatUntil<T>", a => a.RepeatUntil(static _ => { }, static _ => true, new HolderState(1)) },
        { "Repeat", a => a.Repeat(static () => { }, 1) },
        { "Repeat<T>", a => a.Repeat(static _ => { }, new HolderState(1), 1) },
    };

    [Theory]
    [MemberData(nameof(TaskAdders))]
    public void TaskCapacityIs256AndOverflowRentsNothing(string name, Action<OrvelAction> add)
    {
        var chain = new OrvelAction();
        for (int i = 0; i < OrvelAction.MaxTaskCapacity; i++)
        {
            add(chain);
        }

        // Filling the chain has itself used holders, so the pool is set to exactly one idle holder
        // only now. If the refused call had rented before checking the capacity, the count would
        // drop from 1 to 0.
        StateStorage<HolderState>.ClearPool();
        StateStorage<HolderState>.Pool.Prewarm(1);
        var error = Assert.Throws<InvalidOperationException>(() => add(chain));

        Assert.Equal("[OrvelAction] Maximum task capacity (256) exceeded.", error.Message);
        Assert.True(chain.TaskCount == 256, name);
        Assert.Equal(1, StateStorage<HolderState>.PoolCount);

        // The refused call must not spoil the chain: after a Reset it takes a new task and runs it
        // once.
        int runs = 0;
        chain.Reset().Do(() => runs++).Execute();
        Assert.Equal(1, runs);
    }

    /// <summary>
    /// Trace of seen: Do adds 5. The condition adds 700 (2 entries, go on), the action 70, the
    /// condition 700 (4 entries, go on), the action 70, and the condition 700 (6 entries, stop).
    /// Repeat then adds 9 twice.
    /// </summary>
    [Fact]
    public void StateFormsKeepTheirOwnCopyAndShareOneHolderForActionAndCondition()
    {
        int value = 5;
        var seen = new List<int>();
        var list = new List<string>();
        var chain = new OrvelAction()
            .Do(v => seen.Add(v), value)
            .Do(l => l.Add("x"), list)
            .RepeatWhile(v => seen.Add(v * 10), v => { seen.Add(v * 100); return seen.Count < 5; }, 7)
            .Repeat(v => seen.Add(v), 9, 2);
        // Both variables change after building but before running. The chain must still use the 5
        // and the first list it was given, so the new list stays empty.
        value = 6;
        list = new List<string>();

        chain.Execute();

        Assert.Equal(new[] { 5, 700, 70, 700, 70, 700, 9, 9 }, seen);
        Assert.Empty(list);
    }

    [Fact]
    public void ReplacingStateCancelCallbackReturnsItsHolder()
    {
        StateStorage<CancelState>.ClearPool();
        // Renting and returning one holder leaves a known instance idle, which the test can later
        // recognise by reference.
        var holder = StateStorage<CancelState>.Rent(default);
        holder.Return();
        CancelState seen = default;
        var chain = new OrvelAction().OnCancel(s => seen = s, new CancelState(3));
        Assert.Equal(0, StateStorage<CancelState>.PoolCount);

        // The earlier holder goes back before the new one is rented, so it is reused at once.
        chain.OnCancel(s => seen = s, new CancelState(4));
        Assert.Equal(0, StateStorage<CancelState>.PoolCount);

        int plain = 0;
        chain.OnCancel(() => plain++);
        Assert.Equal(1, StateStorage<CancelState>.PoolCount);
        // The same holder comes back with its value reset, so an idle holder does not keep the
        // last state alive.
        var idle = StateStorage<CancelState>.Pool.Rent();
        Assert.Same(holder, idle);
        Assert.Equal(default, idle.Value);

        // A blocking run needs a clock that moves by itself. The 0.05 s time-out cancels the 10 s
        // delay, and just the callback set last may run, so seen keeps its default.
        _rig.UseRealTime();
        chain.Delay(10).Execute(0.05f);
        Assert.True(chain.Cancelled);
        Assert.Equal(1, plain);
        Assert.Equal(default, seen);
    }

    /// <summary>
    /// The callable reaches the holder untyped and is cast to the state's type there, so a mismatch
    /// surfaces as an exception instead of being skipped.
    /// </summary>
    [Fact]
    public void HolderRejectsCallableOfWrongSignature()
    {
        IStateStorage holder = StateStorage<int>.Rent(1);
        Assert.Throws<InvalidCastException>(() => holder.InvokeAction((Action<string>)(_ => { })));
        holder.Return();
    }

    [Fact]
    public void CreateAfterDisposeReturnsSameCleanInstance()
    {
        // With the pool emptied first, the disposed chain is the only idle one, so Create must
        // hand out that instance.
        OrvelAction.ClearPool();
        var chain = OrvelAction.Create()
            .Do(() => { })
            .Parallel()
            .OnCancel(() => { });
        chain.Name = "old";
        chain.Dispose();

        var again = OrvelAction.Create();

        Assert.Same(chain, again);
        Assert.Equal(0, again.TaskCount);
        Assert.False(again.Executing);
        Assert.False(again.Cancelled);
        Assert.False(again.IsParallel);
        Assert.Null(again.Name);
        again.Dispose();
    }

    /// <summary>
    /// Chains made with new enter the pool on Dispose just like created ones. The 33rd finds it
    /// full and is not kept, yet its tasks are still cleared.
    /// </summary>
    [Fact]
    public void PoolKeepsAtMost32IdleChains()
    {
        OrvelAction.ClearPool();
        var chains = Enumerable.Range(0, 33).Select(_ => new OrvelAction().Do(() => { })).ToList();
        chains.ForEach(c => c.Dispose());

        Assert.Equal(32, OrvelAction.PooledCount);
        Assert.Equal(0, chains[32].TaskCount);
        OrvelAction.ClearPool();
        Assert.Equal(0, OrvelAction.PooledCount);
    }

    /// <summary>
    /// The inner Do is appended while the last task is running. Execute must look at the task count
    /// again after that task, or it would return with only 1 recorded.
    /// </summary>
    [Fact]
    public void TasksAddedDuringExecutionJoinTheRunningExecution()
    {
        var order = new List<int>();
        var chain = new OrvelAction();
        chain.Do(() => { order.Add(1); chain.Do(() => order.Add(2)); });

        chain.Execute();

        Assert.Equal(new[] { 1, 2 }, order);
    }
}
