using System.Runtime.CompilerServices;
using System.Runtime.ExceptionServices;
using Orvel.Engine.Diagnostics;

namespace Orvel.Engine.Async;

/// <summary>
/// The reusable heart of a completion source. Each <see cref="Reset"/> bumps <see cref="Version"/>; every
/// call takes the token the awaiter was made with and rejects a stale one with
/// <see cref="InvalidOperationException"/>. One continuation per version. Continuations run inline when
/// the operation finishes on the main thread and are posted to the main thread otherwise.
/// Keep it in a field (it is a mutable struct) and never copy it.
/// </summary>
public struct ResettableCompletionCore<T>
{
    private static readonly Action<object?> Sentinel = static _ => { };

    private Action<object?>? _continuation;
    private object? _continuationState;
    private ExceptionDispatchInfo? _error;
    private T _result;
    private short _version;
    private bool _completed;

    /// <summary>The version token awaiters of the current operation carry.</summary>
    public readonly short Version => _version;

    /// <summary>Whether the current operation has finished.</summary>
    public readonly bool IsCompleted => Volatile.Read(ref Unsafe.AsRef(in _completed));

    /// <summary>Makes the core ready for a new operation; awaiters of earlier versions become stale.</summary>
    public void Reset()
    {
        _version++;
        _completed = false;
        _result = default!;
        _error = null;
        _continuation = null;
        _continuationState = null;
    }

    /// <summary>Finishes the operation with a result.</summary>
    /// <exception cref="InvalidOperationException">The operation has already finished.</exception>
    public void SetResult(T result)
    {
        ThrowIfCompleted();
        _result = result;
        SignalCompletion();
    }

    /// <summary>Finishes the operation with an exception; an <see cref="OperationCanceledException"/> means cancelled.</summary>
    /// <exception cref="InvalidOperationException">The operation has already finished.</exception>
    public void SetException(Exception error)
    {
        ArgumentNullException.ThrowIfNull(error);
        ThrowIfCompleted();
        _error = ExceptionDispatchInfo.Capture(error);
        SignalCompletion();
    }

    /// <summary>The state of the operation.</summary>
    /// <exception cref="InvalidOperationException">The token is stale.</exception>
    public readonly GameTaskStatus GetStatus(short token)
    {
        ValidateToken(token);
        if (!IsCompleted)
        {
            return GameTaskStatus.Pending;
        }
        if (_error == null)
        {
            return GameTaskStatus.Succeeded;
        }
        return _error.SourceException is OperationCanceledException ? GameTaskStatus.Canceled : GameTaskStatus.Faulted;
    }

    /// <summary>Returns the result or throws the stored exception.</summary>
    /// <exception cref="InvalidOperationException">The token is stale or the operation has not finished.</exception>
    public readonly T GetResult(short token)
    {
        ValidateToken(token);
        if (!IsCompleted)
        {
            throw new InvalidOperationException("The operation has not completed yet.");
        }
        _error?.Throw();
        return _result;
    }

    /// <summary>Registers the one continuation of this version.</summary>
    /// <exception cref="InvalidOperationException">The token is stale or a continuation is already registered.</exception>
    public void OnCompleted(Action<object?> continuation, object? state, short token)
    {
        ArgumentNullException.ThrowIfNull(continuation);
        ValidateToken(token);
        object? stored = _continuation;
        if (stored == null)
        {
            _continuationState = state;
            stored = Interlocked.CompareExchange(ref _continuation, continuation, null);
        }
        if (stored == null)
        {
            return;
        }
        if (!ReferenceEquals(stored, Sentinel))
        {
            throw new InvalidOperationException("The operation is already being awaited; it supports one awaiter.");
        }
        Dispatch(continuation, state);
    }

    private void SignalCompletion()
    {
        Volatile.Write(ref _completed, true);
        if (_continuation != null || Interlocked.CompareExchange(ref _continuation, Sentinel, null) != null)
        {
            Dispatch(_continuation!, _continuationState);
        }
    }

    private static void Dispatch(Action<object?> continuation, object? state)
    {
        if (MainThreadContext.Instance.IsMainThread)
        {
            try
            {
                continuation(state);
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
        }
        else
        {
            MainThreadContext.Instance.Post(static s =>
            {
                var (c, st) = ((Action<object?>, object?))s!;
                c(st);
            }, (continuation, state));
        }
    }

    private readonly void ThrowIfCompleted()
    {
        if (IsCompleted)
        {
            throw new InvalidOperationException("The operation has already completed.");
        }
    }

    private readonly void ValidateToken(short token)
    {
        if (token != _version)
        {
            throw new InvalidOperationException("The awaiter is stale: its operation has been reset for reuse.");
        }
    }
}
