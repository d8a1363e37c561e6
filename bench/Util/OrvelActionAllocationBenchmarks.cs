using BenchmarkDotNet.Attributes;
using Orvel.Util;

namespace Orvel.Benchmarks.Util;

/// <summary>Steady-state costs of the sequencer: one step, the state forms after the first rent, and warm pooling.</summary>
[MemoryDiagnoser]
public class OrvelActionAllocationBenchmarks
{
    private static readonly Action<int> StateAction = static _ => { };
    private static readonly Func<int, bool> StateCondition = static value => value < 0;
    private static readonly Action PlainAction = static () => { };

    private OrvelAction _waiting = null!;
    private OrvelAction _repeating = null!;
    private OrvelAction _builder = null!;

    [GlobalSetup]
    public void Setup()
    {
        _waiting = new OrvelAction().WaitUntil(static () => false, 0, 0);
        _ = _waiting.ExecuteAsync();
        _repeating = new OrvelAction().Repeat(PlainAction, int.MaxValue);
        _ = _repeating.ExecuteAsync();

        // First rents: the holder pool and the task list reach their working size here.
        _builder = new OrvelAction();
        BuildWithState();
        OrvelAction.Create().Do(PlainAction).Dispose();
    }

    /// <summary>One step of a chain polling a wait.</summary>
    [Benchmark]
    public bool TickWaitUntil() => _waiting.Tick();

    /// <summary>One step of a chain inside a Repeat.</summary>
    [Benchmark]
    public bool TickRepeat() => _repeating.Tick();

    /// <summary>Adding state-form tasks and resetting the chain, holders coming from and going back to their pools.</summary>
    [Benchmark]
    public OrvelAction BuildWithState() =>
        _builder.Do(StateAction, 1).WaitUntil(StateCondition, 2).Repeat(StateAction, 3, 5).OnCancel(StateAction, 4).Reset();

    /// <summary>A create, build and dispose cycle on a warm chain pool.</summary>
    [Benchmark]
    public void CreateDispose() => OrvelAction.Create().Do(PlainAction).Dispose();
}
