using Orvel.Engine.Async;

namespace Orvel.Core.Misc;

public sealed partial class MessageBox
{
    /// <summary>
    /// The result source of one dialog, reset in place for every use. An awaitable taken before a reset
    /// carries the old version and is rejected by the token check.
    /// </summary>
    public sealed class MessageBoxAwaiter : IGameTaskSource<bool>
    {
        private ResettableCompletionCore<bool> _core;

        /// <summary>The awaitable of the current use.</summary>
        public GameTask<bool> Task => new(this, _core.Version);

        /// <summary>Whether the current use has finished (answered or cancelled).</summary>
        public bool IsCompleted => _core.IsCompleted;

        /// <summary>Finishes the current use with the answer; false when it has already finished.</summary>
        public bool TrySetResult(bool result)
        {
            if (_core.IsCompleted)
            {
                return false;
            }
            _core.SetResult(result);
            return true;
        }

        /// <summary>Cancels the current use; its awaiter sees <see cref="OperationCanceledException"/>.</summary>
        public bool TrySetCanceled()
        {
            if (_core.IsCompleted)
            {
                return false;
            }
            _core.SetException(new OperationCanceledException("The message box was closed."));
            return true;
        }

        /// <summary>Starts a new use; awaitables of earlier uses become stale.</summary>
        public void Reset() => _core.Reset();

        /// <summary>The state of the current use, without a token check.</summary>
        public GameTaskStatus UnsafeGetStatus() => _core.GetStatus(_core.Version);

        /// <inheritdoc />
        public bool GetResult(short token) => _core.GetResult(token);

        /// <inheritdoc />
        void IGameTaskSource.GetResult(short token) => _core.GetResult(token);

        /// <inheritdoc />
        public GameTaskStatus GetStatus(short token) => _core.GetStatus(token);

        /// <inheritdoc />
        public void OnCompleted(Action<object?> continuation, object? state, short token) => _core.OnCompleted(continuation, state, token);
    }
}
