namespace Orvel.Engine.Async;

/// <summary>A reusable completion source without a result; see <see cref="GameTaskCompletionSource{T}"/>.</summary>
public sealed class GameTaskCompletionSource : IGameTaskSource
{
    private readonly GameTaskCompletionSource<bool> _inner = new();

    /// <summary>The task of the current operation.</summary>
    public GameTask Task => new(this, _inner.Version);

    /// <summary>The version token of the current operation.</summary>
    public short Version => _inner.Version;

    /// <summary>Whether the current operation has finished.</summary>
    public bool IsCompleted => _inner.IsCompleted;

    /// <summary>Starts a new operation; earlier tasks become stale.</summary>
    public void Reset() => _inner.Reset();

    /// <summary>Finishes successfully; false when already finished.</summary>
    public bool TrySetResult() => _inner.TrySetResult(true);

    /// <summary>Finishes with an exception; false when already finished.</summary>
    public bool TrySetException(Exception error) => _inner.TrySetException(error);

    /// <summary>Finishes by cancellation; false when already finished.</summary>
    public bool TrySetCanceled(CancellationToken cancellationToken = default) => _inner.TrySetCanceled(cancellationToken);

    /// <summary>Finishes successfully.</summary>
    /// <exception cref="InvalidOperationException">Already finished.</exception>
    public void SetResult() => _inner.SetResult(true);

    /// <summary>Finishes with an exception.</summary>
    /// <exception cref="InvalidOperationException">Already finished.</exception>
    public void SetException(Exception error) => _inner.SetException(error);

    /// <inheritdoc />
    public GameTaskStatus GetStatus(short token) => _inner.GetStatus(token);

    /// <inheritdoc />
    public void OnCompleted(Action<object?> continuation, object? state, short token) => _inner.OnCompleted(continuation, state, token);

    /// <inheritdoc />
    public void GetResult(short token) => _inner.GetResult(token);
}
