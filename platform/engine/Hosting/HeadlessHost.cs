using Orvel.Engine.App;
using Orvel.Engine.Input;
using Orvel.Engine.Time;

namespace Orvel.Engine.Hosting;

/// <summary>
/// Runs the engine without a window, frame by frame under a test's control. Constructing it starts the
/// engine on the calling thread; disposing it shuts the engine down. One host at a time.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly HeadlessHostOptions _options;
    private readonly VirtualClock? _virtualClock;
    private bool _disposed;

    /// <summary>Starts the engine headless.</summary>
    /// <exception cref="InvalidOperationException">The engine is already running.</exception>
    public HeadlessHost(HeadlessHostOptions? options = null)
    {
        _options = options ?? new HeadlessHostOptions();
        if (!double.IsFinite(_options.FrameSeconds) || _options.FrameSeconds < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(options), "The frame time must be a finite number of zero or more seconds.");
        }
        var engineOptions = _options.Engine ?? new EngineOptions();
        if (_options.VirtualTime)
        {
            _virtualClock = new VirtualClock();
            engineOptions.Clock = _virtualClock;
        }
        EngineHost.Start(engineOptions);
    }

    /// <summary>The virtual clock, or null when running on real time.</summary>
    public VirtualClock? Clock => _virtualClock;

    /// <summary>Frames run by this host.</summary>
    public int FramesRun { get; private set; }

    /// <summary>Whether the game asked to quit (the loop has ended).</summary>
    public bool QuitRequested => Application.QuitRequested;

    /// <summary>Runs frames; stops early when the game quits. Returns the number of frames run.</summary>
    public int Step(int frames = 1)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        int run = 0;
        for (; run < frames && EngineHost.IsRunning; run++)
        {
            RunOneFrame();
        }
        return run;
    }

    /// <summary>
    /// Runs frames until the condition holds (checked before each frame), the game quits or the frame
    /// budget is spent. Returns whether the condition held.
    /// </summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 10_000)
    {
        ArgumentNullException.ThrowIfNull(condition);
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }
            if (!EngineHost.IsRunning)
            {
                return false;
            }
            RunOneFrame();
        }
        return condition();
    }

    /// <summary>Runs frames until the task completes (or the budget is spent) and returns whether it completed.</summary>
    public bool RunUntilCompleted(Task task, int maxFrames = 10_000)
    {
        ArgumentNullException.ThrowIfNull(task);
        return RunUntil(() => task.IsCompleted, maxFrames);
    }

    /// <summary>Clicks the object at a slash-separated path; see <see cref="InputRouter.Click(string)"/>.</summary>
    public bool Click(string path) => InputRouter.Click(path);

    /// <summary>Shuts the engine down.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        EngineHost.Shutdown();
    }

    private void RunOneFrame()
    {
        if (_virtualClock != null)
        {
            _virtualClock.Advance(_options.FrameSeconds);
        }
        else if (_options.FrameSeconds > 0 && FramesRun > 0)
        {
            Thread.Sleep(TimeSpan.FromSeconds(_options.FrameSeconds));
        }
        EngineHost.Step();
        FramesRun++;
    }
}
