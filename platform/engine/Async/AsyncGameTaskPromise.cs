/*
 * Backs an async method's task by forwarding every call to one completion core: the producer side
 * sets a result or exception, and the awaiter side passes a token, obtained from Version, to
 * query, subscribe and read the outcome.
 */
namespace Orvel.Engine.Async;

/// <summary>The source behind an <c>async GameTask</c> method (made on its first real suspension).</summary>
internal class AsyncGameTaskPromise<T> : IGameTaskSource<T>
{
    private ResettableCompletionCore<T> _core;

    internal short Version => _core.Version;

    internal void SetResult(T result) => _core.SetResult(result);

    internal void SetException(Exception error) => _core.SetException(error);

    public GameTaskStatus GetStatus(short token) => _core.GetStatus(token);

    public void OnCompleted(Action<object?> continuation, object? state, short token) => _core.OnCompleted(continuation, state, token);

    public T GetResult(short token) => _core.GetResult(token);

    void IGameTaskSource.GetResult(short token) => _core.GetResult(token);
}
