using System.Buffers;
using System.Diagnostics;
using System.Globalization;
using System.Runtime.ExceptionServices;
using Orvel.Util.Internal;

namespace Orvel.Util;

public sealed partial class OrvelAction
{
    private const string AlreadyExecutingMessage = "[OrvelAction] Already executing. Enable Parallel() for concurrent execution.";
    private const string CannotResetMessage = "[OrvelAction] Cannot reset while executing. Use Reset(true) to force.";
    private const string BlockingSpinMessage =
        "[OrvelAction] Execute() on chain {0} has been blocking for {1:F2}s at task {2} ({3}). A task that completes only as frames pass cannot finish in a blocking run; use ExecuteAsync() or a timeout.";

    /// <summary>
    /// Wall-clock seconds a blocking <see cref="Execute"/> may spin before it logs that it is still blocking;
    /// the warning repeats at doubling intervals. The run itself is never cut short by this guard.
    /// </summary>
    internal static double BlockingWarningSeconds = 5.0;

    /// <summary>
    /// Runs the chain to its end on the calling thread, stepping back to back.
    /// </summary>
    /// <param name="timeout">Seconds of real time after which the execution is cancelled; zero or less for none.</param>
    /// <returns>This chain.</returns>
    public OrvelAction Execute(float timeout = 0)
    {
        if (!TryStart(timeout, blocking: true))
        {
            return this;
        }

        long warnAfter = (long)(BlockingWarningSeconds * Stopwatch.Frequency);
        long started = Stopwatch.GetTimestamp();
        long nextWarning = started + warnAfter;
        while (!Tick())
        {
            long nowTicks = Stopwatch.GetTimestamp();
            if (nowTicks >= nextWarning)
            {
                WarnBlockingSpin((nowTicks - started) / (double)Stopwatch.Frequency);
                warnAfter *= 2;
                nextWarning = started + warnAfter;
            }
        }

        return this;
    }

    /// <summary>One step: processes the current task; true when the execution has finished.</summary>
    internal bool Tick()
    {
        if (!_cancelled)
        {
            if (_timeoutEndTime > 0 && EngineBridge.Now >= _timeoutEndTime)
            {
                Cancel();
            }
            else
            {
                if (_currentTaskIndex < _tasks.Count)
                {
                    if (ProcessCurrentTask())
                    {
                        _currentTaskIndex++;
                    }

                    if (_currentTaskIndex < _tasks.Count)
                    {
                        return false;
                    }
                }
            }
        }

        OnExecutionComplete();
        return true;
    }

    /// <summary>Requests cancellation of a running execution and runs the cancel callback.</summary>
    /// <returns>This chain.</returns>
    public OrvelAction Cancel()
    {
        if (!IsExecuting)
        {
            return this;
        }

        _cancelled = true;
        try
        {
            if (_onCancel is not null)
            {
                _onCancel();
            }
            else if (_onCancelDelegate is not null && _onCancelState is not null)
            {
                _onCancelState.InvokeAction(_onCancelDelegate);
            }
        }
        catch (Exception exception)
        {
            EngineBridge.LogException(exception);
        }

        return this;
    }

    /// <summary>
    /// Empties the chain and clears its state, returning every state holder to its pool.
    /// </summary>
    /// <param name="force">Reset even while executing. Awaiters of the ended execution are then resumed.</param>
    /// <returns>This chain.</returns>
    public OrvelAction Reset(bool force = false)
    {
        if (IsExecuting && !force)
        {
            EngineBridge.LogWarning(CannotResetMessage);
            return this;
        }

        for (int i = 0; i < _tasks.Count; i++)
        {
            _tasks[i].State?.Return();
        }

        _tasks.Clear();
        _currentTaskIndex = 0;
        IsExecuting = false;
        _cancelled = false;
        _parallel = false;
        _onCancel = null;
        _onCancelDelegate = null;
        _onCancelState?.Return();
        _onCancelState = null;
        _blockingMode = false;
        _awaitingAsync = false;
        _executeStartTime = 0;
        _timeoutEndTime = 0;
        _delayEndTime = 0;
        _delayEndFrame = 0;
        _repeatCounter = 0;
        _repeatLastTime = 0;
        _pendingAwaitable = default;
        Name = null;
        _version++;

        // An awaiter must not hang on an execution that no longer exists: resume it now. Its await returns
        // normally; Executing is false and the chain is empty (and, after Dispose, back in the pool).
        if (ContinuationCallback is not null || _extraContinuations is { Count: > 0 })
        {
            try
            {
                InvokeContinuations();
            }
            catch (Exception exception)
            {
                EngineBridge.LogException(exception);
            }
        }

        return this;
    }

    /// <summary>Cancels a running execution (its cancel callback runs), resets the chain and returns it to the pool.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        if (IsExecuting)
        {
            Cancel();
        }

        _disposed = true;
        Pool.Return(this);
    }

    /// <summary>Stores a continuation to run when the current execution completes; a second awaiter is kept, not replaced.</summary>
    internal void AddContinuation(Action continuation)
    {
        if (ContinuationCallback is null)
        {
            ContinuationCallback = continuation;
        }
        else
        {
            (_extraContinuations ??= new List<Action>(2)).Add(continuation);
        }
    }

    private bool TryStart(float timeout, bool blocking)
    {
        if (IsExecuting && !_parallel)
        {
            EngineBridge.LogWarning(AlreadyExecutingMessage);
            return false;
        }

        if (_tasks.Count == 0)
        {
            return false;
        }

        IsExecuting = true;
        _cancelled = false;
        _currentTaskIndex = 0;
        float now = EngineBridge.Now;
        _blockingMode = blocking;
        _executeStartTime = now;
        _timeoutEndTime = timeout > 0 ? now + timeout : 0;
        _awaitingAsync = false;
        return true;
    }

    private void OnExecutionComplete()
    {
        IsExecuting = false;

        // A cut-short task (cancel or time-out) would otherwise leave its progress behind, and a restart
        // would find a Delay already past its end time.
        _delayEndTime = 0;
        _delayEndFrame = 0;
        _repeatCounter = 0;
        _repeatLastTime = 0;
        _pendingAwaitable = default;
        _awaitingAsync = false;

        InvokeContinuations();
    }

    // Takes every stored continuation, clears the slots and runs them in the order they were registered.
    // One that throws does not stop the others; the first exception is rethrown after all have run.
    private void InvokeContinuations()
    {
        Action? first = ContinuationCallback;
        ContinuationCallback = null;
        List<Action>? extras = _extraContinuations;
        if (extras is null || extras.Count == 0)
        {
            first?.Invoke();
            return;
        }

        int count = extras.Count;
        Action[] taken = ArrayPool<Action>.Shared.Rent(count);
        extras.CopyTo(taken);
        extras.Clear();
        ExceptionDispatchInfo? failure = null;
        try
        {
            if (first is not null)
            {
                failure = Run(first, failure);
            }

            for (int i = 0; i < count; i++)
            {
                failure = Run(taken[i], failure);
            }
        }
        finally
        {
            Array.Clear(taken, 0, count);
            ArrayPool<Action>.Shared.Return(taken);
        }

        failure?.Throw();

        static ExceptionDispatchInfo? Run(Action continuation, ExceptionDispatchInfo? failure)
        {
            try
            {
                continuation();
            }
            catch (Exception exception)
            {
                failure ??= ExceptionDispatchInfo.Capture(exception);
            }

            return failure;
        }
    }

    private void WarnBlockingSpin(double seconds)
    {
        string task = _currentTaskIndex < _tasks.Count ? _tasks[_currentTaskIndex].Type.ToString() : "none";
        EngineBridge.LogWarning(string.Format(CultureInfo.InvariantCulture, BlockingSpinMessage, DisplayName, seconds, _currentTaskIndex, task));
    }
}
