using BenchmarkDotNet.Attributes;
using Orvel.Engine.Async;
using Orvel.Engine.Hosting;
using Orvel.Util;
using Orvel.Util.Internal;

namespace Orvel.Benchmarks.Util;

/// <summary>
/// One frame with 10,000 frame-driven chains (half in a Repeat, half in a WaitUntil), against the same
/// work written as 10,000 async methods that each await the engine's next-frame awaitable.
/// </summary>
[MemoryDiagnoser]
public class OrvelActionRunnerBenchmarks
{
    private const int Workers = 10_000;

    private HeadlessHost? _host;
    private readonly List<OrvelAction> _chains = new(Workers);
    private bool _stop;
    private long _work;

    [GlobalSetup(Targets = [nameof(ChainsRunFrame), nameof(ChainsEngineFrame)])]
    public void SetupChains()
    {
        _host = new HeadlessHost();
        for (int i = 0; i < Workers; i++)
        {
            OrvelAction chain = i % 2 == 0
                ? new OrvelAction().Repeat(() => _work++, int.MaxValue)
                : new OrvelAction().WaitUntil(() => { _work++; return _stop; });
            _ = chain.ExecuteAsync();
            _chains.Add(chain);
        }

        _host.Step();
    }

    [GlobalSetup(Target = nameof(AsyncMethodsEngineFrame))]
    public void SetupAsyncMethods()
    {
        _host = new HeadlessHost();
        for (int i = 0; i < Workers; i++)
        {
            (i % 2 == 0 ? RepeatLoop() : WaitLoop()).Forget();
        }

        _host.Step();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _stop = true;
        foreach (OrvelAction chain in _chains)
        {
            chain.Reset(true);
        }

        _chains.Clear();
        _host?.Step();
        _host?.Dispose();
        _host = null;
        _stop = false;
    }

    /// <summary>The runner's own frame step over 10,000 chains.</summary>
    [Benchmark]
    public void ChainsRunFrame() => OrvelActionRunner.RunFrame();

    /// <summary>A whole engine frame with 10,000 chains.</summary>
    [Benchmark(Baseline = true)]
    public void ChainsEngineFrame() => _host!.Step();

    /// <summary>A whole engine frame with 10,000 async methods each awaiting the next frame.</summary>
    [Benchmark]
    public void AsyncMethodsEngineFrame() => _host!.Step();

    private async GameTask RepeatLoop()
    {
        while (!_stop)
        {
            _work++;
            await GameTask.NextFrame();
        }
    }

    private async GameTask WaitLoop()
    {
        while (true)
        {
            _work++;
            if (_stop)
            {
                return;
            }

            await GameTask.NextFrame();
        }
    }
}
