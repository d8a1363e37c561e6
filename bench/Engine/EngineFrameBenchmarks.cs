using BenchmarkDotNet.Attributes;
using Orvel.Engine.Async;
using Orvel.Engine.Hosting;
using Orvel.Engine.Scene;
using Orvel.Engine.Time;

namespace Orvel.Benchmarks.Engine;

/// <summary>
/// Steady-state frame costs of the engine loop: an empty frame, a frame with 1,000 active components,
/// and a frame in which an async method resumes from awaiting the next frame. Each should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class EngineFrameBenchmarks
{
    private VirtualClock _clock = null!;
    private bool _stop;

    /// <summary>A component with a trivial per-frame update.</summary>
    public sealed class Ticker : SceneComponent
    {
        /// <summary>Frames seen.</summary>
        public long Ticks;

        /// <inheritdoc />
        protected override void OnUpdate() => Ticks++;
    }

    [GlobalSetup(Target = nameof(EmptyFrame))]
    public void SetupEmpty() => Start();

    [GlobalSetup(Target = nameof(FrameWith1000Components))]
    public void SetupComponents()
    {
        Start();
        for (int i = 0; i < 1000; i++)
        {
            new SceneObject("Ticker" + i).AddComponent<Ticker>();
        }
        Warm();
    }

    [GlobalSetup(Target = nameof(FrameResumingNextFrameAwait))]
    public void SetupAwait()
    {
        Start();
        AwaitLoop().Forget();
        Warm();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _stop = true;
        EngineHost.Shutdown();
    }

    [Benchmark(Baseline = true)]
    public void EmptyFrame() => Frame();

    [Benchmark]
    public void FrameWith1000Components() => Frame();

    [Benchmark]
    public void FrameResumingNextFrameAwait() => Frame();

    private async GameTask AwaitLoop()
    {
        while (!_stop)
        {
            await GameTask.NextFrame();
        }
    }

    private void Start()
    {
        _clock = new VirtualClock();
        EngineHost.Start(new EngineOptions { Clock = _clock, RunStartupHooks = false });
    }

    private void Warm()
    {
        for (int i = 0; i < 100; i++)
        {
            Frame();
        }
    }

    private void Frame()
    {
        _clock.Advance(1.0 / 60);
        EngineHost.Step();
    }
}
