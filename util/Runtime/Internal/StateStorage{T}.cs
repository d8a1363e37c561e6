namespace Orvel.Util.Internal;

/// <summary>Holds one state value of type <typeparamref name="T"/> for a task or a cancel callback.</summary>
internal sealed class StateStorage<T> : IStateStorage
{
    /// <summary>Idle holders for <typeparamref name="T"/>; returning clears the value so no caller data stays reachable.</summary>
    public static readonly OrvelObjectPool<StateStorage<T>> Pool =
        new(64, null, static holder => holder.Value = default!);

    /// <summary>The state value.</summary>
    public T Value = default!;

    /// <summary>The number of idle holders for <typeparamref name="T"/>.</summary>
    public static int PoolCount => Pool.Count;

    /// <summary>Takes a holder from the pool and stores <paramref name="value"/> in it.</summary>
    public static StateStorage<T> Rent(T value)
    {
        StateStorage<T> holder = Pool.Rent();
        holder.Value = value;
        return holder;
    }

    /// <summary>Drops every idle holder for <typeparamref name="T"/>.</summary>
    public static void ClearPool() => Pool.Clear();

    /// <inheritdoc />
    public void Return() => Pool.Return(this);

    /// <inheritdoc />
    public void InvokeAction(object callable) => ((Action<T>)callable)(Value);

    /// <inheritdoc />
    public OrvelActionAwaitable InvokeAsyncFunc(object callable) => ((Func<T, OrvelActionAwaitable>)callable)(Value);

    /// <inheritdoc />
    public bool InvokeCondition(object callable) => ((Func<T, bool>)callable)(Value);
}
