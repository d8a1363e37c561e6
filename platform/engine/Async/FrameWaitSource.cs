/*
 * Provides frame, time and condition waits as reusable task sources. A factory method rents an
 * instance, sets the target its kind needs and registers it with GameTaskRunner. Poll then tests
 * the wait against EngineClock or the condition and completes the core, and reading the result
 * resets the instance and offers it to the shared pool. A task must therefore be awaited only
 * once, since its source may already be serving another wait.
 */
using Orvel.Engine.Time;

namespace Orvel.Engine.Async;

/// <summary>
/// A pooled wait on the frame loop (frames, scaled or real seconds, or a condition). It goes back to
/// the pool when its awaiter reads the result, so steady-state waiting allocates nothing.
/// </summary>
internal sealed class FrameWaitSource : IGameTaskSource
{
    private enum WaitKind
    {
        Frames,
        ScaledSeconds,
        RealSeconds,
        Condition,
    }

    private const int MaxPooled = 1024;
    private static readonly Stack<FrameWaitSource> Pool = new();
    private static readonly object PoolGate = new();

    private ResettableCompletionCore<bool> _core;
    private WaitKind _kind;
    /// <summary>
    /// Frame at rental; timed waits cannot finish until the frame count has passed it, so a
    /// zero-second delay begun in frame 10 ends in frame 11 at the earliest.
    /// </summary>
    private int _startFrame;
    private int _targetFrame;
    private double _targetTime;
    private Func<bool>? _condition;
    private CancellationToken _cancellationToken;

    internal static int PooledCount
    {
        get
        {
            lock (PoolGate)
            {
                return Pool.Count;
            }
        }
    }

    internal static GameTask Frames(int frames, CancellationToken cancellationToken)
    {
        var source = Rent(WaitKind.Frames, cancellationToken);
        // A three-frame wait begun in frame 100 targets 103 and ends at the first poll that sees
        // frame 103 or later.
        source._targetFrame = EngineClock.FrameCount + frames;
        return source.Register();
    }

    internal static GameTask Seconds(float seconds, bool realTime, CancellationToken cancellationToken)
    {
        var source = Rent(realTime ? WaitKind.RealSeconds : WaitKind.ScaledSeconds, cancellationToken);
        source._targetTime = (realTime ? EngineClock.RealTimeSinceStartup : EngineClock.Time) + (double)seconds;
        return source.Register();
    }

    internal static GameTask Until(Func<bool> condition, CancellationToken cancellationToken)
    {
        var source = Rent(WaitKind.Condition, cancellationToken);
        source._condition = condition;
        return source.Register();
    }

    /// <summary>Checks the wait once; completes it and returns true when it is over.</summary>
    internal bool Poll()
    {
        // Cancellation is tested first, so it wins even when the wait would also be over in this
        // poll.
        if (_cancellationToken.IsCancellationRequested)
        {
            _core.SetException(new OperationCanceledException(_cancellationToken));
            return true;
        }
        bool done;
        switch (_kind)
        {
            case WaitKind.Frames:
                done = EngineClock.FrameCount >= _targetFrame;
                break;
            case WaitKind.ScaledSeconds:
                done = EngineClock.FrameCount > _startFrame && EngineClock.Time >= _targetTime;
                break;
            case WaitKind.RealSeconds:
                done = EngineClock.FrameCount > _startFrame && EngineClock.RealTimeSinceStartup >= _targetTime;
                break;
            default:
                try
                {
                    done = _condition!();
                }
                catch (Exception e)
                {
                    // A throwing condition ends the wait and surfaces at the awaiter instead of
                    // escaping into the caller of Poll.
                    _core.SetException(e);
                    return true;
                }
                break;
        }
        if (done)
        {
            _core.SetResult(true);
        }
        return done;
    }

    public GameTaskStatus GetStatus(short token) => _core.GetStatus(token);

    public void OnCompleted(Action<object?> continuation, object? state, short token) => _core.OnCompleted(continuation, state, token);

    public void GetResult(short token)
    {
        try
        {
            _core.GetResult(token);
        }
        finally
        {
            // Runs in a finally block so that failed and cancelled waits, whose GetResult throws,
            // are recycled too.
            Return();
        }
    }

    private static FrameWaitSource Rent(WaitKind kind, CancellationToken cancellationToken)
    {
        FrameWaitSource? source = null;
        lock (PoolGate)
        {
            Pool.TryPop(out source);
        }
        source ??= new FrameWaitSource();
        source._kind = kind;
        // Target fields may still hold values from an earlier use, so each factory must set the
        // one its kind reads before registering.
        source._startFrame = EngineClock.FrameCount;
        source._cancellationToken = cancellationToken;
        return source;
    }

    private GameTask Register()
    {
        var task = new GameTask(this, _core.Version);
        GameTaskRunner.Add(this);
        return task;
    }

    private void Return()
    {
        // State is cleared before the push, because another thread may rent the instance as soon
        // as it is in the pool. Dropping the condition also releases whatever it captured.
        _core.Reset();
        _condition = null;
        _cancellationToken = default;
        lock (PoolGate)
        {
            // With 1024 instances already pooled, this one is left to the garbage collector.
            if (Pool.Count < MaxPooled)
            {
                Pool.Push(this);
            }
        }
    }
}
