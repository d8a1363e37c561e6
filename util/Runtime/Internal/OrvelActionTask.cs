namespace Orvel.Util.Internal;

/// <summary>One task of a chain, stored by value in the chain's list.</summary>
/// <remarks>
/// Tasks built with state keep their callables type-erased next to the holder; the holder knows the
/// real signature, so no closure is allocated to carry the state.
/// </remarks>
internal struct OrvelActionTask
{
    public OrvelActionTaskType Type;
    public Action? SyncAction;
    public Func<OrvelActionAwaitable>? AsyncFunc;
    public Func<bool>? Condition;
    public object? ActionDelegate;
    public object? ConditionDelegate;
    public IStateStorage? State;
    public float FloatParam1;
    public float FloatParam2;
    public int IntParam;

    /// <summary>Calls the task's action, with its state when it has one.</summary>
    public readonly void InvokeAction()
    {
        if (State is not null)
        {
            State.InvokeAction(ActionDelegate!);
        }
        else
        {
            SyncAction?.Invoke();
        }
    }

    /// <summary>Calls the task's async function; an awaitable holding no chain when there is none.</summary>
    public readonly OrvelActionAwaitable InvokeAsyncFunc()
    {
        if (State is not null)
        {
            return State.InvokeAsyncFunc(ActionDelegate!);
        }

        return AsyncFunc is not null ? AsyncFunc() : default;
    }

    /// <summary>Evaluates the task's condition; false when there is none.</summary>
    public readonly bool InvokeCondition()
    {
        if (State is not null)
        {
            return State.InvokeCondition(ConditionDelegate!);
        }

        return Condition is not null && Condition();
    }
}
