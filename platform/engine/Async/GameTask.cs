using System.Runtime.CompilerServices;
using Orvel.Engine.Diagnostics;

namespace Orvel.Engine.Async;

/// <summary>
/// An awaitable operation without a result that resumes its awaiter on the main thread from the frame
/// loop. A small value: a source and a version token. Await it once.
/// </summary>
[AsyncMethodBuilder(typeof(GameTaskMethodBuilder))]
public readonly struct GameTask
{
    private static readonly Action<object?> InvokeAction = static s => ((Action)s!)();

    internal readonly IGameTaskSource? Source;
    internal readonly short Token;

    /// <summary>Wraps a source and the token of the operation to await.</summary>
    public GameTask(IGameTaskSource source, short token)
    {
        Source = source ?? throw new ArgumentNullException(nameof(source));
        Token = token;
    }

    /// <summary>A task that has already succeeded.</summary>
    public static GameTask CompletedTask => default;

    /// <summary>The task's state.</summary>
    public GameTaskStatus Status => Source?.GetStatus(Token) ?? GameTaskStatus.Succeeded;

    /// <summary>Whether the task has finished (in any way).</summary>
    public bool IsCompleted => Status != GameTaskStatus.Pending;

    /// <summary>Resumes in the update step of the next frame.</summary>
    public static GameTask NextFrame(CancellationToken cancellationToken = default) => DelayFrames(1, cancellationToken);

    /// <summary>Resumes in the update step <paramref name="frames"/> frames from now (0 completes at once).</summary>
    /// <exception cref="ArgumentOutOfRangeException">The frame count is negative.</exception>
    public static GameTask DelayFrames(int frames, CancellationToken cancellationToken = default)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        if (cancellationToken.IsCancellationRequested)
        {
            return FromCanceled(cancellationToken);
        }
        return frames == 0 ? CompletedTask : FrameWaitSource.Frames(frames, cancellationToken);
    }

    /// <summary>Resumes once at least the given scaled seconds of game time have passed (and at least one frame).</summary>
    /// <exception cref="ArgumentOutOfRangeException">The time is negative or not finite.</exception>
    public static GameTask Delay(float seconds, CancellationToken cancellationToken = default)
    {
        ThrowIfBadSeconds(seconds);
        return cancellationToken.IsCancellationRequested ? FromCanceled(cancellationToken) : FrameWaitSource.Seconds(seconds, false, cancellationToken);
    }

    /// <summary>Resumes once at least the given real seconds have passed, ignoring the time scale (and at least one frame).</summary>
    /// <exception cref="ArgumentOutOfRangeException">The time is negative or not finite.</exception>
    public static GameTask DelayRealtime(float seconds, CancellationToken cancellationToken = default)
    {
        ThrowIfBadSeconds(seconds);
        return cancellationToken.IsCancellationRequested ? FromCanceled(cancellationToken) : FrameWaitSource.Seconds(seconds, true, cancellationToken);
    }

    /// <summary>
    /// Completes at once when the condition already holds, otherwise in the first update step in which it
    /// holds. An exception thrown by the condition faults the task.
    /// </summary>
    public static GameTask WaitUntil(Func<bool> condition, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(condition);
        if (cancellationToken.IsCancellationRequested)
        {
            return FromCanceled(cancellationToken);
        }
        try
        {
            if (condition())
            {
                return CompletedTask;
            }
        }
        catch (Exception e)
        {
            return FromException(e);
        }
        return FrameWaitSource.Until(condition, cancellationToken);
    }

    /// <summary>Completes when the condition stops holding; see <see cref="WaitUntil"/>.</summary>
    public static GameTask WaitWhile(Func<bool> condition, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(condition);
        return WaitUntil(() => !condition(), cancellationToken);
    }

    /// <summary>
    /// Completes when every task has finished; fails with the first failure in argument order once all are
    /// done. Each task is awaited here, so do not await them elsewhere.
    /// </summary>
    public static GameTask WhenAll(params GameTask[] tasks)
    {
        ArgumentNullException.ThrowIfNull(tasks);
        return tasks.Length == 0 ? CompletedTask : new WhenAllPromise((GameTask[])tasks.Clone()).Task;
    }

    /// <summary>A task that has already succeeded with the value.</summary>
    public static GameTask<T> FromResult<T>(T value) => new(value);

    /// <summary>A task that has already failed with the exception.</summary>
    public static GameTask FromException(Exception error)
    {
        var source = new GameTaskCompletionSource();
        source.SetException(error);
        return source.Task;
    }

    /// <summary>A task with a result that has already failed with the exception.</summary>
    public static GameTask<T> FromException<T>(Exception error)
    {
        var source = new GameTaskCompletionSource<T>();
        source.SetException(error);
        return source.Task;
    }

    /// <summary>A task that has already been cancelled.</summary>
    public static GameTask FromCanceled(CancellationToken cancellationToken = default) =>
        FromException(new OperationCanceledException(cancellationToken));

    /// <summary>Returns the awaiter.</summary>
    public Awaiter GetAwaiter() => new(this);

    /// <summary>
    /// Starts the task without awaiting it. Its exception, if any, is logged through the engine log
    /// and never lost.
    /// </summary>
    public void Forget()
    {
        if (Source == null)
        {
            return;
        }
        var awaiter = GetAwaiter();
        if (awaiter.IsCompleted)
        {
            ForgetResult(this);
            return;
        }
        awaiter.OnCompleted(ForgetContinuation(this));
    }

    /// <summary>Wraps the task as a <see cref="Task"/> (for code that needs the base library's type).</summary>
    public Task AsTask()
    {
        if (Source == null)
        {
            return Task.CompletedTask;
        }
        var tcs = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var self = this;
        var awaiter = GetAwaiter();
        if (awaiter.IsCompleted)
        {
            Transfer(self, tcs);
        }
        else
        {
            awaiter.OnCompleted(() => Transfer(self, tcs));
        }
        return tcs.Task;
    }

    private static void Transfer(GameTask task, TaskCompletionSource tcs)
    {
        try
        {
            task.GetAwaiter().GetResult();
            tcs.TrySetResult();
        }
        catch (OperationCanceledException e)
        {
            tcs.TrySetCanceled(e.CancellationToken);
        }
        catch (Exception e)
        {
            tcs.TrySetException(e);
        }
    }

    private static Action ForgetContinuation(GameTask task) => () => ForgetResult(task);

    private static void ForgetResult(GameTask task)
    {
        try
        {
            task.GetAwaiter().GetResult();
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
        }
    }

    private static void ThrowIfBadSeconds(float seconds)
    {
        if (!float.IsFinite(seconds) || seconds < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), "The delay must be a finite number of zero or more seconds.");
        }
    }

    /// <summary>The awaiter of a <see cref="GameTask"/>.</summary>
    public readonly struct Awaiter : ICriticalNotifyCompletion
    {
        private readonly GameTask _task;

        internal Awaiter(GameTask task) => _task = task;

        /// <summary>Whether the task has finished.</summary>
        public bool IsCompleted => _task.IsCompleted;

        /// <summary>Ends the await; throws the task's exception.</summary>
        public void GetResult() => _task.Source?.GetResult(_task.Token);

        /// <inheritdoc />
        public void OnCompleted(Action continuation) => UnsafeOnCompleted(continuation);

        /// <inheritdoc />
        public void UnsafeOnCompleted(Action continuation)
        {
            ArgumentNullException.ThrowIfNull(continuation);
            if (_task.Source == null)
            {
                continuation();
                return;
            }
            _task.Source.OnCompleted(InvokeAction, continuation, _task.Token);
        }
    }
}
