using System.Runtime.CompilerServices;

namespace Orvel.Engine.Async;

/// <summary>Builds the <see cref="GameTask"/> of an <c>async</c> method; used by the compiler.</summary>
public struct GameTaskMethodBuilder
{
    private GameTaskMethodBuilder<bool> _inner;

    /// <summary>Creates a builder.</summary>
    public static GameTaskMethodBuilder Create() => default;

    /// <summary>The method's task.</summary>
    public GameTask Task => _inner.Task.AsGameTask();

    /// <summary>Runs the method up to its first suspension.</summary>
    public void Start<TStateMachine>(ref TStateMachine stateMachine) where TStateMachine : IAsyncStateMachine =>
        stateMachine.MoveNext();

    /// <summary>Not used: the state machine is boxed on first suspension.</summary>
    public void SetStateMachine(IAsyncStateMachine stateMachine)
    {
    }

    /// <summary>Completes the method's task.</summary>
    public void SetResult() => _inner.SetResult(true);

    /// <summary>Completes the method's task with the exception.</summary>
    public void SetException(Exception exception) => _inner.SetException(exception);

    /// <summary>Suspends on an awaiter.</summary>
    public void AwaitOnCompleted<TAwaiter, TStateMachine>(ref TAwaiter awaiter, ref TStateMachine stateMachine)
        where TAwaiter : INotifyCompletion
        where TStateMachine : IAsyncStateMachine =>
        _inner.AwaitOnCompleted(ref awaiter, ref stateMachine);

    /// <summary>Suspends on an awaiter.</summary>
    public void AwaitUnsafeOnCompleted<TAwaiter, TStateMachine>(ref TAwaiter awaiter, ref TStateMachine stateMachine)
        where TAwaiter : ICriticalNotifyCompletion
        where TStateMachine : IAsyncStateMachine =>
        _inner.AwaitUnsafeOnCompleted(ref awaiter, ref stateMachine);
}
