using System.Runtime.CompilerServices;

namespace Orvel.Engine.Async;

/// <summary>Builds the <see cref="GameTask{T}"/> of an <c>async</c> method; used by the compiler.</summary>
public struct GameTaskMethodBuilder<T>
{
    private AsyncGameTaskPromise<T>? _promise;
    private T _result;
    private bool _completedSynchronously;

    /// <summary>Creates a builder.</summary>
    public static GameTaskMethodBuilder<T> Create() => default;

    /// <summary>The method's task.</summary>
    public GameTask<T> Task
    {
        get
        {
            if (_promise != null)
            {
                return new GameTask<T>(_promise, _promise.Version);
            }
            if (_completedSynchronously)
            {
                return new GameTask<T>(_result);
            }
            // Asked before the method suspended or finished (not done by the compiler); give it a promise.
            _promise = new AsyncGameTaskPromise<T>();
            return new GameTask<T>(_promise, _promise.Version);
        }
    }

    /// <summary>Runs the method up to its first suspension.</summary>
    public void Start<TStateMachine>(ref TStateMachine stateMachine) where TStateMachine : IAsyncStateMachine =>
        stateMachine.MoveNext();

    /// <summary>Not used: the state machine is boxed on first suspension.</summary>
    public void SetStateMachine(IAsyncStateMachine stateMachine)
    {
    }

    /// <summary>Completes the method's task with the result.</summary>
    public void SetResult(T result)
    {
        if (_promise == null)
        {
            _result = result;
            _completedSynchronously = true;
            return;
        }
        _promise.SetResult(result);
    }

    /// <summary>Completes the method's task with the exception.</summary>
    public void SetException(Exception exception)
    {
        _promise ??= new AsyncGameTaskPromise<T>();
        _promise.SetException(exception);
    }

    /// <summary>Suspends on an awaiter.</summary>
    public void AwaitOnCompleted<TAwaiter, TStateMachine>(ref TAwaiter awaiter, ref TStateMachine stateMachine)
        where TAwaiter : INotifyCompletion
        where TStateMachine : IAsyncStateMachine =>
        awaiter.OnCompleted(GetBox(ref stateMachine).MoveNextAction);

    /// <summary>Suspends on an awaiter.</summary>
    public void AwaitUnsafeOnCompleted<TAwaiter, TStateMachine>(ref TAwaiter awaiter, ref TStateMachine stateMachine)
        where TAwaiter : ICriticalNotifyCompletion
        where TStateMachine : IAsyncStateMachine =>
        awaiter.UnsafeOnCompleted(GetBox(ref stateMachine).MoveNextAction);

    private AsyncGameTaskBox<TStateMachine, T> GetBox<TStateMachine>(ref TStateMachine stateMachine)
        where TStateMachine : IAsyncStateMachine
    {
        if (_promise is AsyncGameTaskBox<TStateMachine, T> box)
        {
            return box;
        }
        box = new AsyncGameTaskBox<TStateMachine, T>();
        // Set before copying, so the boxed copy's builder points at the same promise.
        _promise = box;
        box.StateMachine = stateMachine;
        return box;
    }
}
