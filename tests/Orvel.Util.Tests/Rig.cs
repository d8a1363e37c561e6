using Orvel.Util.Internal;

namespace Orvel.Util.Tests;

/// <summary>Drives the clocks and frames the sequencer reads, and captures its log, for one test.</summary>
internal sealed class Rig : IDisposable
{
    public const float FrameSeconds = 1f / 60f;

    public readonly List<string> Warnings = new();
    public readonly List<Exception> Exceptions = new();

    public Rig()
    {
        OrvelActionRunner.ActiveActions.Clear();
        while (OrvelActionRunner.PendingQueue.TryDequeue(out _))
        {
        }

        // Start away from zero: a wait's "last poll" of 0 means "none yet".
        EngineBridge.NowSource = null;
        EngineBridge.ManualNow = 100f;
        EngineBridge.ManualFrame = 1;
        EngineBridge.ManualLastFrameDuration = FrameSeconds;
        EngineBridge.WarningSink = message => { lock (Warnings) { Warnings.Add(message); } };
        EngineBridge.ExceptionSink = exception => { lock (Exceptions) { Exceptions.Add(exception); } };
    }

    public float Now => EngineBridge.Now;

    /// <summary>Lets real time pass on its own, as a blocking run needs.</summary>
    public void UseRealTime()
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        float start = EngineBridge.ManualNow;
        EngineBridge.NowSource = () => start + (float)clock.Elapsed.TotalSeconds;
    }

    public int FrameNumber => EngineBridge.Frame;

    /// <summary>Moves real time on without running a frame.</summary>
    public void Advance(float seconds) => EngineBridge.ManualNow += seconds;

    /// <summary>Runs one frame that lasted <paramref name="seconds"/>.</summary>
    public void Step(float seconds = FrameSeconds)
    {
        EngineBridge.ManualNow += seconds;
        EngineBridge.ManualFrame++;
        EngineBridge.ManualLastFrameDuration = seconds;
        OrvelActionRunner.RunFrame();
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
        EngineBridge.NowSource = null;
        EngineBridge.WarningSink = null;
        EngineBridge.ExceptionSink = null;
    }
}
