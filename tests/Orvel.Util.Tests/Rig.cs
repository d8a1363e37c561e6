using Orvel.Engine.Diagnostics;
using Orvel.Engine.Hosting;
using Orvel.Engine.Time;
using Orvel.Util.Internal;

namespace Orvel.Util.Tests;

/// <summary>
/// A headless engine on a virtual clock for one test, with the engine's log captured. Frames run the
/// installed frame loop, so the runner is stepped by the system its start-up hook inserted.
/// </summary>
internal sealed class Rig : IDisposable
{
    public const float FrameSeconds = 1f / 64f;

    private readonly HeadlessHost _host;
    private readonly LogCapture _log;

    public Rig()
    {
        OrvelActionRunner.ActiveActions.Clear();
        while (OrvelActionRunner.PendingQueue.TryDequeue(out _))
        {
        }

        EngineLog.ConsoleEnabled = false;
        _host = new HeadlessHost(new HeadlessHostOptions { VirtualTime = true, FrameSeconds = 0 });
        // Start away from zero: a wait's "last poll" of 0 means "none yet".
        _host.Clock!.Advance(100);
        _log = EngineLog.Capture();
    }

    public List<string> Warnings =>
        _log.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message).ToList();

    public List<Exception> Exceptions =>
        _log.Entries.Where(e => e.Level == LogLevel.Exception).Select(e => e.Exception!).ToList();

    public float Now => EngineClock.RealTimeSinceStartup;

    public int FrameNumber => EngineClock.FrameCount;

    /// <summary>Moves real time on without running a frame.</summary>
    public void Advance(float seconds) => _host.Clock!.Advance(seconds);

    /// <summary>Switches the engine to real time, as a blocking run needs; frame values restart from zero.</summary>
    public void UseRealTime() => EngineClock.Reset(new RealClock());

    /// <summary>Runs one frame that lasted <paramref name="seconds"/>.</summary>
    public void Step(float seconds = FrameSeconds)
    {
        _host.Clock!.Advance(seconds);
        _host.Step();
    }

    public void Step(int frames, float seconds = FrameSeconds)
    {
        for (int i = 0; i < frames; i++)
        {
            Step(seconds);
        }
    }

    public void Dispose()
    {
        _log.Dispose();
        _host.Dispose();
    }
}
