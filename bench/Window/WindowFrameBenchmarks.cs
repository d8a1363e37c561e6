using System.Numerics;
using BenchmarkDotNet.Attributes;
using Orvel.Engine.UI;
using Orvel.Engine.Window;

namespace Orvel.Benchmarks.Window;

/// <summary>
/// The same 200-widget frame in the real window (needs a display; run under xvfb-run): input, engine
/// frame, layout, draw list, raylib draw submission and buffer swap.
/// </summary>
[MemoryDiagnoser]
public class WindowFrameBenchmarks
{
    private GameWindow? _window;

    [GlobalSetup]
    public void Setup()
    {
        _window = new GameWindow(new WindowOptions { Title = "Orvel bench", VSync = false, TargetFrameRate = 0, SkipUnchangedFrames = false });
        _window.StartEngine();
        UiBenchScreen.Build();
        UiSystem.PointerMove(new Vector2(100, 100));
        for (int i = 0; i < 5; i++)
        {
            _window.RunFrame();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _window?.Dispose();

    [Benchmark(Description = "real window frame, 200 widgets")]
    public bool Frame() => _window!.RunFrame();

    /// <summary>CPU milliseconds of the UI part of the last frame, reported by the window.</summary>
    public double LastUiMilliseconds => _window?.LastUiMilliseconds ?? 0;
}
