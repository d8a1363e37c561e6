using System.Globalization;
using Orvel.Util.Internal;

namespace Orvel.Util;

public sealed partial class OrvelAction
{
    private static readonly string CapacityMessage = string.Format(
        CultureInfo.InvariantCulture, "[OrvelAction] Maximum task capacity ({0}) exceeded.", MaxTaskCapacity);

    /// <summary>Adds a task that calls <paramref name="action"/> once. Null adds nothing.</summary>
    public OrvelAction Do(Action? action)
    {
        if (action is null)
        {
            return this;
        }

        EnsureTaskCapacity();
        _tasks.Add(new OrvelActionTask { Type = OrvelActionTaskType.Action, SyncAction = action });
        return this;
    }

    /// <summary>Adds a task that calls <paramref name="asyncFunc"/> and waits until the chain it returns stops executing.</summary>
    public OrvelAction Do(Func<OrvelActionAwaitable>? asyncFunc)
    {
        if (asyncFunc is null)
        {
            return this;
        }

        EnsureTaskCapacity();
        _tasks.Add(new OrvelActionTask { Type = OrvelActionTaskType.AsyncFunc, AsyncFunc = asyncFunc });
        return this;
    }

    /// <summary>Adds a task that calls <paramref name="action"/> once with a copy of <paramref name="state"/>.</summary>
    public OrvelAction Do<TState>(Action<TState>? action, TState state)
    {
        if (action is null)
        {
            return this;
        }

        EnsureTaskCapacity();
        _tasks.Add(new OrvelActionTask
        {
            Type = OrvelActionTaskType.Action,
            ActionDelegate = action,
            State = StateStorage<TState>.Rent(state),
        });
        return this;
    }

    /// <summary>Adds a task that calls <paramref name="asyncFunc"/> with <paramref name="state"/> and waits for the chain it returns.</summary>
    public OrvelAction Do<TState>(Func<TState, OrvelActionAwaitable>? asyncFunc, TState state)
    {
        if (asyncFunc is null)
        {
            return this;
        }

        EnsureTaskCapacity();
        _tasks.Add(new OrvelActionTask
        {
            Type = OrvelActionTaskType.AsyncFunc,
            ActionDelegate = asyncFunc,
            State = StateStorage<TState>.Rent(state),
        });
        return this;
    }

    /// <summary>Adds a wait of <paramref name="seconds"/> of real time. Zero or less adds nothing.</summary>
    public OrvelAction Delay(float seconds)
    {
        if (!(seconds > 0))
        {
            return this;
        }

        EnsureTaskCapacity();
        _tasks.Add(new OrvelActionTask { Type = OrvelActionTaskType.Delay, FloatParam1 = seconds });
        return this;
    }

    /// <summary>Adds a wait of <paramref name="frames"/> frames. Zero or less adds nothing.</summary>
    public OrvelAction DelayFrame(int frames = 1)
    {
        if (frames <= 0)
        {
            return this;
        }

        EnsureTaskCapacity();
        _tasks.Add(new OrvelActionTask { Type = OrvelActionTaskType.DelayFrame, IntParam = frames });
        return this;
    }

    /// <summary>Adds a wait until <paramref name="condition"/> is true, polled every <paramref name="frequency"/> seconds, ended after <paramref name="timeout"/> seconds from the start of the execution.</summary>
    public OrvelAction WaitUntil(Func<bool>? condition, float frequency = 0, float timeout = 0) =>
        AddWait(OrvelActionTaskType.WaitUntil, condition, frequency, timeout);

    /// <summary>The state form of <see cref="WaitUntil(Func{bool}?, float, float)"/>.</summary>
    public OrvelAction WaitUntil<TState>(Func<TState, bool>? condition, TState state, float frequency = 0, float timeout = 0) =>
        AddWait(OrvelActionTaskType.WaitUntil, condition, state, frequency, timeout);

    /// <summary>Adds a wait while <paramref name="condition"/> is true; frequency and time-out as for <see cref="WaitUntil(Func{bool}?, float, float)"/>.</summary>
    public OrvelAction WaitWhile(Func<bool>? condition, float frequency = 0, float timeout = 0) =>
        AddWait(OrvelActionTaskType.WaitWhile, condition, frequency, timeout);

    /// <summary>The state form of <see cref="WaitWhile(Func{bool}?, float, float)"/>.</summary>
    public OrvelAction WaitWhile<TState>(Func<TState, bool>? condition, TState state, float frequency = 0, float timeout = 0) =>
        AddWait(OrvelActionTaskType.WaitWhile, condition, state, frequency, timeout);

    /// <summary>Adds a task that runs <paramref name="action"/> at most every <paramref name="frequency"/> seconds while <paramref name="condition"/> is true.</summary>
    public OrvelAction RepeatWhile(Action? action, Func<bool>? condition, float frequency = 0, float timeout = 0) =>
        AddConditionalRepeat(OrvelActionTaskType.RepeatWhile, action, condition, frequency, timeout);

    /// <summary>The state form of <see cref="RepeatWhile(Action?, Func{bool}?, float, float)"/>; action and condition get the same value.</summary>
    public OrvelAction RepeatWhile<TState>(Action<TState>? action, Func<TState, bool>? condition, TState state, float frequency = 0, float timeout = 0) =>
        AddConditionalRepeat(OrvelActionTaskType.RepeatWhile, action, condition, state, frequency, timeout);

    /// <summary>Adds a task that runs <paramref name="action"/> at most every <paramref name="frequency"/> seconds until <paramref name="condition"/> is true.</summary>
    public OrvelAction RepeatUntil(Action? action, Func<bool>? condition, float frequency = 0, float timeout = 0) =>
        AddConditionalRepeat(OrvelActionTaskType.RepeatUntil, action, condition, frequency, timeout);

    /// <summary>The state form of <see cref="RepeatUntil(Action?, Func{bool}?, float, float)"/>; action and condition get the same value.</summary>
    public OrvelAction RepeatUntil<TState>(Action<TState>? action, Func<TState, bool>? condition, TState state, float frequency = 0, float timeout = 0) =>
        AddConditionalRepeat(OrvelActionTaskType.RepeatUntil, action, condition, state, frequency, timeout);

    /// <summary>Adds a task that runs <paramref name="action"/> <paramref name="count"/> times, at least <paramref name="interval"/> seconds apart.</summary>
    public OrvelAction Repeat(Action? action, int count, float interval = 0)
    {
        if (action is null || count <= 0)
        {
            return this;
        }

        EnsureTaskCapacity();
        _tasks.Add(new OrvelActionTask
        {
            Type = OrvelActionTaskType.Repeat,
            SyncAction = action,
            FloatParam1 = interval,
            IntParam = count,
        });
        return this;
    }

    /// <summary>The state form of <see cref="Repeat(Action?, int, float)"/>.</summary>
    public OrvelAction Repeat<TState>(Action<TState>? action, TState state, int count, float interval = 0)
    {
        if (action is null || count <= 0)
        {
            return this;
        }

        EnsureTaskCapacity();
        _tasks.Add(new OrvelActionTask
        {
            Type = OrvelActionTaskType.Repeat,
            ActionDelegate = action,
            State = StateStorage<TState>.Rent(state),
            FloatParam1 = interval,
            IntParam = count,
        });
        return this;
    }

    /// <summary>Lets an execution start while one is running; the chain then restarts from its first task.</summary>
    public OrvelAction Parallel()
    {
        _parallel = true;
        return this;
    }

    /// <summary>Sets the cancel callback (null clears it), replacing any earlier one.</summary>
    public OrvelAction OnCancel(Action? callback)
    {
        _onCancel = callback;
        _onCancelDelegate = null;
        _onCancelState?.Return();
        _onCancelState = null;
        return this;
    }

    /// <summary>Sets a cancel callback that receives <paramref name="state"/>, replacing any earlier one.</summary>
    public OrvelAction OnCancel<TState>(Action<TState>? callback, TState state)
    {
        _onCancel = null;
        _onCancelDelegate = callback;
        _onCancelState?.Return();
        _onCancelState = StateStorage<TState>.Rent(state);
        return this;
    }

    private OrvelAction AddWait(OrvelActionTaskType type, Func<bool>? condition, float frequency, float timeout)
    {
        if (condition is null)
        {
            return this;
        }

        EnsureTaskCapacity();
        _tasks.Add(new OrvelActionTask
        {
            Type = type,
            Condition = condition,
            FloatParam1 = frequency,
            FloatParam2 = timeout,
        });
        return this;
    }

    private OrvelAction AddWait<TState>(OrvelActionTaskType type, Func<TState, bool>? condition, TState state, float frequency, float timeout)
    {
        if (condition is null)
        {
            return this;
        }

        EnsureTaskCapacity();
        _tasks.Add(new OrvelActionTask
        {
            Type = type,
            ConditionDelegate = condition,
            State = StateStorage<TState>.Rent(state),
            FloatParam1 = frequency,
            FloatParam2 = timeout,
        });
        return this;
    }

    private OrvelAction AddConditionalRepeat(OrvelActionTaskType type, Action? action, Func<bool>? condition, float frequency, float timeout)
    {
        if (action is null || condition is null)
        {
            return this;
        }

        EnsureTaskCapacity();
        _tasks.Add(new OrvelActionTask
        {
            Type = type,
            SyncAction = action,
            Condition = condition,
            FloatParam1 = frequency,
            FloatParam2 = timeout,
        });
        return this;
    }

    private OrvelAction AddConditionalRepeat<TState>(OrvelActionTaskType type, Action<TState>? action, Func<TState, bool>? condition, TState state, float frequency, float timeout)
    {
        if (action is null || condition is null)
        {
            return this;
        }

        EnsureTaskCapacity();
        _tasks.Add(new OrvelActionTask
        {
            Type = type,
            ActionDelegate = action,
            ConditionDelegate = condition,
            State = StateStorage<TState>.Rent(state),
            FloatParam1 = frequency,
            FloatParam2 = timeout,
        });
        return this;
    }

    private void EnsureTaskCapacity()
    {
        if (_tasks.Count >= MaxTaskCapacity)
        {
            throw new InvalidOperationException(CapacityMessage);
        }
    }
}
