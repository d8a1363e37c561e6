using System.Runtime.CompilerServices;

namespace Orvel.Engine.Async;

/// <summary>Holds the boxed state machine and a cached resume delegate, so each await allocates nothing.</summary>
internal sealed class AsyncGameTaskBox<TStateMachine, T> : AsyncGameTaskPromise<T>
    where TStateMachine : IAsyncStateMachine
{
    internal TStateMachine StateMachine = default!;
    internal readonly Action MoveNextAction;

    internal AsyncGameTaskBox() => MoveNextAction = MoveNext;

    private void MoveNext() => StateMachine.MoveNext();
}
