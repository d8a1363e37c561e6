using System.Runtime.CompilerServices;

namespace Orvel.Util;

/// <summary>Awaits a chain: complete when it holds no chain or the chain is not executing.</summary>
public readonly struct OrvelActionAwaiter : ICriticalNotifyCompletion
{
    /// <summary>The chain, or null.</summary>
    public readonly OrvelAction? Action;

    /// <summary>Wraps a chain.</summary>
    public OrvelActionAwaiter(OrvelAction? action) => Action = action;

    /// <summary>True when there is no chain or it is not executing.</summary>
    public bool IsCompleted => Action is null || !Action.IsExecuting;

    /// <summary>Nothing to return; an await simply continues.</summary>
    public void GetResult()
    {
    }

    /// <inheritdoc />
    public void OnCompleted(Action continuation) => Register(continuation);

    /// <inheritdoc />
    public void UnsafeOnCompleted(Action continuation) => Register(continuation);

    private void Register(Action continuation)
    {
        if (Action is not null && Action.IsExecuting)
        {
            Action.AddContinuation(continuation);
        }
        else
        {
            continuation?.Invoke();
        }
    }
}
