using System.Threading.Tasks.Sources;

namespace Orvel.Engine.Async;

/// <summary>
/// A completion source with a result that can be reused: <see cref="Reset"/> starts a new operation and
/// makes tasks of the old one stale (awaiting them throws <see cref="InvalidOperationException"/>).
/// Completing it from another thread resumes the awaiter on the main thread.
/// </summary>
public sealed class GameTaskCompletionSource<T> : IGameTaskSource<T>, IValueTaskSource<T>
{
    private ResettableCompletionCore<T> _core;
    private int _completed;

    /// <summary>The task of the current operation.</summary>
    public GameTask<T> Task => new(this, _core.Version);

    /// <summary>The version token of the current operation.</summary>
    public short Version => _core.Version;

    /// <summary>Whether the current operation has finished.</summary>
    public bool IsCompleted => _core.IsCompleted;

    /// <summary>The current operation as a <see cref="ValueTask{T}"/>.</summary>
    public ValueTask<T> AsValueTask() => new(this, _core.Version);

    /// <summary>Starts a new operation; earlier tasks become stale.</summary>
    public void Reset()
    {
        _core.Reset();
        Volatile.Write(ref _completed, 0);
    }

    /// <summary>Finishes with a result; false when already finished.</summary>
    public bool TrySetResult(T result)
    {
        if (Interlocked.Exchange(ref _completed, 1) != 0)
        {
            return false;
        }
        _core.SetResult(result);
        return true;
    }

    /// <summary>Finishes with an exception; false when already finished.</summary>
    public bool TrySetException(Exception error)
    {
        ArgumentNullException.ThrowIfNull(error);
        if (Interlocked.Exchange(ref _completed, 1) != 0)
        {
            return false;
        }
        _core.SetException(error);
        return true;
    }

    /// <summary>Finishes by cancellation (awaiters get <see cref="OperationCanceledException"/>); false when already finished.</summary>
    public bool TrySetCanceled(CancellationToken cancellationToken = default) =>
        TrySetException(new OperationCanceledException(cancellationToken));

    /// <summary>Finishes with a result.</summary>
    /// <exception cref="InvalidOperationException">Already finished.</exception>
    public void SetResult(T result)
    {
        if (!TrySetResult(result))
        {
            throw new InvalidOperationException("The operation has already completed.");
        }
    }

    /// <summary>Finishes with an exception.</summary>
    /// <exception cref="InvalidOperationException">Already finished.</exception>
    public void SetException(Exception error)
    {
        if (!TrySetException(error))
        {
            throw new InvalidOperationException("The operation has already completed.");
        }
    }

    /// <inheritdoc />
    public GameTaskStatus GetStatus(short token) => _core.GetStatus(token);

    /// <inheritdoc />
    public void OnCompleted(Action<object?> continuation, object? state, short token) => _core.OnCompleted(continuation, state, token);

    /// <inheritdoc />
    public T GetResult(short token) => _core.GetResult(token);

    void IGameTaskSource.GetResult(short token) => _core.GetResult(token);

    ValueTaskSourceStatus IValueTaskSource<T>.GetStatus(short token) => _core.GetStatus(token) switch
    {
        GameTaskStatus.Pending => ValueTaskSourceStatus.Pending,
        GameTaskStatus.Succeeded => ValueTaskSourceStatus.Succeeded,
        GameTaskStatus.Canceled => ValueTaskSourceStatus.Canceled,
        _ => ValueTaskSourceStatus.Faulted,
    };

    void IValueTaskSource<T>.OnCompleted(Action<object?> continuation, object? state, short token, ValueTaskSourceOnCompletedFlags flags) =>
        _core.OnCompleted(continuation, state, token);
}
