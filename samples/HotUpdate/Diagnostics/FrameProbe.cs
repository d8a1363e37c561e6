using System.Diagnostics;
using System.Globalization;
using Orvel.Engine.Diagnostics;
using Orvel.Engine.Scene;
using Orvel.Engine.Time;

namespace HotUpdate.Code.Diagnostics;

/// <summary>
/// Measures the running game: logs its first frame with the time since the process started, and, when the
/// environment variable <see cref="FramesVariable"/> names a frame count, the frame times (median, 99th
/// percentile) and the main thread's allocations per frame over that many frames after a warm-up.
/// Its buffers are made up front, so it adds no allocation to the frames it measures.
/// </summary>
public sealed class FrameProbe : SceneComponent
{
    /// <summary>The environment variable holding the number of frames to measure.</summary>
    public const string FramesVariable = "ORVEL_FRAME_PROBE";

    private const int WarmUpFrames = 120;

    private float[] _frameMs = [];
    private long[] _allocated = [];
    private int _seen;
    private int _count;
    private long _lastAllocated;
    private int _gen0AtStart;
    private bool _reported;

    /// <summary>Adds a probe to a new object kept across scenes.</summary>
    public static FrameProbe Attach()
    {
        var holder = new SceneObject("FrameProbe");
        holder.KeepAcrossScenes();
        return holder.AddComponent<FrameProbe>();
    }

    /// <inheritdoc/>
    protected override void OnCreate()
    {
        string? frames = Environment.GetEnvironmentVariable(FramesVariable);
        if (int.TryParse(frames, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0)
        {
            _frameMs = new float[n];
            _allocated = new long[n];
        }
    }

    /// <inheritdoc/>
    protected override void OnUpdate()
    {
        _seen++;
        if (_seen == 1)
        {
            double uptime = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
            EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "[HotUpdate] First game frame, {0:F0} ms after the process started", uptime));
        }

        if (_frameMs.Length == 0 || _reported)
        {
            return;
        }

        long allocated = GC.GetAllocatedBytesForCurrentThread();
        if (_seen == WarmUpFrames)
        {
            _gen0AtStart = GC.CollectionCount(0);
        }
        else if (_seen > WarmUpFrames)
        {
            _frameMs[_count] = EngineClock.UnscaledDeltaTime * 1000f;
            _allocated[_count] = allocated - _lastAllocated;
            _count++;
        }

        _lastAllocated = allocated;
        if (_count == _frameMs.Length)
        {
            Report();
        }
    }

    private void Report()
    {
        _reported = true;
        Array.Sort(_frameMs);
        long total = 0, worst = 0;
        int allocating = 0;
        foreach (long bytes in _allocated)
        {
            total += bytes;
            worst = Math.Max(worst, bytes);
            allocating += bytes > 0 ? 1 : 0;
        }

        float median = _frameMs[_frameMs.Length / 2];
        float p99 = _frameMs[Math.Min(_frameMs.Length - 1, (int)Math.Ceiling(_frameMs.Length * 0.99) - 1)];
        EngineLog.Info(string.Format(
            CultureInfo.InvariantCulture,
            "[HotUpdate] Frame probe: {0} frames, median {1:F2} ms, p99 {2:F2} ms, max {3:F2} ms; allocated {4} B in total, {5:F1} B/frame, {6} frames allocating, worst {7} B; gen0 collections {8}",
            _frameMs.Length, median, p99, _frameMs[^1], total, (double)total / _frameMs.Length, allocating, worst, GC.CollectionCount(0) - _gen0AtStart));
    }
}
