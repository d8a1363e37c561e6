using System.Runtime.CompilerServices;

namespace Orvel.Engine.Async;

/// <summary>An awaitable operation with a result that resumes its awaiter on the main thread. Await it once.</summary>
[AsyncMethodBuilder(typeof(GameTaskMethodBuilder<>))]
public readonly struct GameTask<T>
{
    private static readonly Action<object?> InvokeAction = static s => ((Action)s!)();

    internal readonly IGameTaskSource<T>? Source;
    internal readonly T Result;
    internal readonly short Token;

    /// <summary>An already successful task with the value.</summary>
    public GameTask(T result)
    {
        Source = null;
        Result = result;
        Token = 0;
    }

    /// <summary>Wraps a source and the token of the operation to await.</summary>
    public GameTask(IGameTaskSource<T> source, short token)
    {
        Source = source ?? throw new ArgumentNullException(nameof(source));
        Result = default!;
        Token = token;
    }

    /// <summary>The task's state.</summary>
    public GameTaskStatus Status => Source?.GetStatus(Token) ?? GameTaskStatus.Succeeded;

    /// <summary>Whether the task has finished (in any way).</summary>
    public bool IsCompleted => Status != GameTaskStatus.Pending;

    /// <summary>Returns the awaiter.</summary>
    public Awaiter GetAwaiter() => new(this);

    /// <summary>The task without its result.</summary>
    public GameTask AsGameTask() => Source == null ? GameTask.CompletedTask : new GameTask(Source, Token);

    /// <summary>Starts the task without awaiting it; its exception is logged, never lost.</summary>
    public void Forget() => AsGameTask().Forget();

    /// <summary>Wraps the task as a <see cref="Task{T}"/>.</summary>
    public Task<T> AsTask()
    {
        if (Source == null)
        {
            return Task.FromResult(Result);
        }
        var tcs = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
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

    /// <summary>Wraps a value as a completed task.</summary>
    public static implicit operator GameTask<T>(T value) => new(value);

    private static void Transfer(GameTask<T> task, TaskCompletionSource<T> tcs)
    {
        try
        {
            tcs.TrySetResult(task.GetAwaiter().GetResult());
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

    /// <summary>The awaiter of a <see cref="GameTask{T}"/>.</summary>
    public readonly struct Awaiter : ICriticalNotifyCompletion
    {
        private readonly GameTask<T> _task;

        internal Awaiter(GameTask<T> task) => _task = task;

        /// <summary>Whether the task has finished.</summary>
        public bool IsCompleted => _task.IsCompleted;

        /// <summary>Ends the await: the result, or the task's exception thrown.</summary>
        public T GetResult() => _task.Source == null ? _task.Result : _task.Source.GetResult(_task.Token);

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
