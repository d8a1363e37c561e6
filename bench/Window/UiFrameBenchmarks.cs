using System.Numerics;
using BenchmarkDotNet.Attributes;
using Orvel.Engine.Hosting;
using Orvel.Engine.UI;

namespace Orvel.Benchmarks.Window;

/// <summary>
/// One frame of UI work on a 200-widget screen with the headless backend: layout, draw list (counted
/// as draw calls) and the pointer's hit-test and hover update.
/// </summary>
[MemoryDiagnoser]
public class UiFrameBenchmarks
{
    private readonly HeadlessUiRenderer _renderer = new(1280, 720);
    private Vector2 _pointer;

    [GlobalSetup]
    public void Setup()
    {
        EngineHost.Shutdown();
        UiBenchScreen.Build();
        _renderer.Render();
    }

    [GlobalCleanup]
    public void Cleanup() => EngineHost.Shutdown();

    [Benchmark(Description = "200 widgets: draw list + hit-test")]
    public int DrawAndHitTest()
    {
        // The pointer sweeps across buttons and empty space like a moving mouse.
        _pointer = new Vector2((_pointer.X + 37) % 1280, (_pointer.Y + 11) % 720);
        UiSystem.PointerMove(_pointer);
        return _renderer.Render().Count;
    }
}
