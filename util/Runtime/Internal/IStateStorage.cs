namespace Orvel.Util.Internal;

/// <summary>A pooled holder of a caller's state value that calls type-erased callables with it.</summary>
internal interface IStateStorage
{
    /// <summary>Calls an action taking the stored value.</summary>
    void InvokeAction(object callable);

    /// <summary>Calls a function taking the stored value and returning an awaitable.</summary>
    OrvelActionAwaitable InvokeAsyncFunc(object callable);

    /// <summary>Calls a predicate taking the stored value.</summary>
    bool InvokeCondition(object callable);

    /// <summary>Gives the holder back to its pool.</summary>
    void Return();
}
