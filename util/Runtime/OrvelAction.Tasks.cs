/*
 * Carries out one step of the chain's current task each time the execution loop asks, dispatching
 * on the task's type to a method that answers true when the task is finished and false when it
 * must be stepped again. Nothing here blocks: waits and repeats keep their progress in fields of
 * the chain between steps. Those fields are shared by all task types and zero or false means "not
 * begun", so a task has to clear what it used before it reports true, or the next task would start
 * from stale progress.
 */
using System.Runtime.CompilerServices;
using Orvel.Util.Internal;

namespace Orvel.Util;

public sealed partial class OrvelAction
{
    /// <summary>
    /// Tick advances the index by one on true, so at most one task finishes per step and the next
    /// one begins on the following step.
    /// </summary>
    private bool ProcessCurrentTask()
    {
        if (_currentTaskIndex >= _tasks.Count)
        {
            return true;
        }

        OrvelActionTask task = _tasks[_currentTaskIndex];
        switch (task.Type)
        {
            case OrvelActionTaskType.Action:
                ProcessActionTask(in task);
                return true;
            case OrvelActionTaskType.AsyncFunc:
                return ProcessAsyncFuncTask(in task);
            case OrvelActionTaskType.Delay:
                return ProcessDelayTask(in task);
            case OrvelActionTaskType.DelayFrame:
                return ProcessDelayFrameTask(in task);
            case OrvelActionTaskType.WaitUntil:
                return ProcessWaitUntilTask(in task);
            case OrvelActionTaskType.WaitWhile:
                return ProcessWaitWhileTask(in task);
            case OrvelActionTaskType.RepeatWhile:
                return ProcessRepeatWhileTask(in task);
            case OrvelActionTaskType.RepeatUntil:
                return ProcessRepeatUntilTask(in task);
            case OrvelActionTaskType.Repeat:
                return ProcessRepeatTask(in task);
            // An unknown type counts as finished, since false would keep the chain on this task.
            default:
                return true;
        }
    }

    /// <summary>
    /// A throwing action is logged and still counts as done, so the chain moves on to its next
    /// task.
    /// </summary>
    private static void ProcessActionTask(in OrvelActionTask task)
    {
        try
        {
            task.InvokeAction();
        }
        catch (Exception exception)
        {
            EngineBridge.LogException(exception);
        }
    }

    private bool ProcessAsyncFuncTask(in OrvelActionTask task)
    {
        // The flag keeps the function from being called again on later steps; only the first step
        // starts the inner chain.
        if (!_awaitingAsync)
        {
            try
            {
                _pendingAwaitable = task.InvokeAsyncFunc();
            }
            catch (Exception exception)
            {
                EngineBridge.LogException(exception);
                return true;
            }

            _awaitingAsync = true;
        }

        // An awaitable without a chain, or whose chain is not executing, finishes the task in this
        // same step.
        OrvelAction? awaited = _pendingAwaitable.Action;
        if (awaited is not null && awaited.IsExecuting)
        {
            return false;
        }

        _awaitingAsync = false;
        _pendingAwaitable = default;
        return true;
    }

    private bool ProcessDelayTask(in OrvelActionTask task)
    {
        float now = EngineBridge.Now;
        // The end time is fixed on the first step: a 2 s delay begun at 10 ends on the first step
        // at or after 12.
        if (_delayEndTime <= 0)
        {
            _delayEndTime = now + task.FloatParam1;
        }

        if (now >= _delayEndTime)
        {
            _delayEndTime = 0;
            return true;
        }

        return false;
    }

    private bool ProcessDelayFrameTask(in OrvelActionTask task)
    {
        float now = EngineBridge.Now;
        int frame = EngineBridge.Frame;
        // A blocking run steps back to back and cannot count on frames advancing, so the frames
        // become time: 3 frames at 0.02 s wait 0.06 s. The 0.001 floor keeps the wait above zero
        // when the last frame duration is zero.
        if (_blockingMode)
        {
            if (_delayEndTime <= 0)
            {
                _delayEndTime = now + MathF.Max(EngineBridge.LastFrameDuration, 0.001f) * task.IntParam;
            }

            if (now >= _delayEndTime)
            {
                _delayEndTime = 0;
                return true;
            }

            return false;
        }

        // Begun on frame 100 with a count of 3, the wait ends on the first step at frame 103 or
        // later.
        if (_delayEndFrame <= 0)
        {
            _delayEndFrame = frame + task.IntParam;
        }

        if (frame >= _delayEndFrame)
        {
            _delayEndFrame = 0;
            return true;
        }

        return false;
    }

    private bool ProcessWaitUntilTask(in OrvelActionTask task) => ProcessWait(in task, doneWhen: true);

    private bool ProcessWaitWhileTask(in OrvelActionTask task) => ProcessWait(in task, doneWhen: false);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool ProcessWait(in OrvelActionTask task, bool doneWhen)
    {
        float now = EngineBridge.Now;
        float frequency = task.FloatParam1;
        float timeout = task.FloatParam2;
        // Between polls neither the condition nor the time-out is looked at, so a time-out takes
        // effect only at the next poll.
        if (frequency > 0 && _repeatLastTime > 0 && now - _repeatLastTime < frequency)
        {
            return false;
        }

        _repeatLastTime = now;
        // Measured from the start of the execution, not of this task: after a 3 s delay, a wait
        // with a 2 s time-out ends without calling its condition.
        if (timeout > 0 && now - _executeStartTime >= timeout)
        {
            _repeatLastTime = 0;
            return true;
        }

        try
        {
            if (task.InvokeCondition() == doneWhen)
            {
                _repeatLastTime = 0;
                return true;
            }

            return false;
        }
        catch (Exception exception)
        {
            EngineBridge.LogException(exception);
            _repeatLastTime = 0;
            return true;
        }
    }

    private bool ProcessRepeatWhileTask(in OrvelActionTask task) => ProcessConditionalRepeat(in task, finishWhen: false);

    private bool ProcessRepeatUntilTask(in OrvelActionTask task) => ProcessConditionalRepeat(in task, finishWhen: true);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool ProcessConditionalRepeat(in OrvelActionTask task, bool finishWhen)
    {
        float now = EngineBridge.Now;
        float frequency = task.FloatParam1;
        float timeout = task.FloatParam2;
        try
        {
            if (timeout > 0 && now - _executeStartTime >= timeout)
            {
                _repeatLastTime = 0;
                return true;
            }

            // Tested on each step, before the frequency check, so frequency spaces out only the
            // action and the loop can end between two calls.
            if (task.InvokeCondition() == finishWhen)
            {
                _repeatLastTime = 0;
                return true;
            }

            if (frequency > 0 && _repeatLastTime > 0 && now - _repeatLastTime < frequency)
            {
                return false;
            }

            _repeatLastTime = now;
            task.InvokeAction();
            // Even after a call the task stays current, and a later step decides whether it ends.
            return false;
        }
        catch (Exception exception)
        {
            // An exception from the condition or the action ends the whole repeat.
            EngineBridge.LogException(exception);
            _repeatLastTime = 0;
            return true;
        }
    }

    private bool ProcessRepeatTask(in OrvelActionTask task)
    {
        float now = EngineBridge.Now;
        int count = task.IntParam;
        float interval = task.FloatParam1;
        if (_repeatCounter >= count)
        {
            _repeatCounter = 0;
            _repeatLastTime = 0;
            return true;
        }

        // The first call never waits: count 3 with interval 0.5 runs at about 0, 0.5 and 1 s, and
        // the task ends with the third call.
        if (_repeatCounter > 0 && interval > 0 && now - _repeatLastTime < interval)
        {
            return false;
        }

        _repeatLastTime = now;
        try
        {
            task.InvokeAction();
        }
        catch (Exception exception)
        {
            EngineBridge.LogException(exception);
        }

        // A call that threw is counted too, so failures use up repetitions instead of extending
        // the task.
        _repeatCounter++;
        if (_repeatCounter >= count)
        {
            _repeatCounter = 0;
            _repeatLastTime = 0;
            return true;
        }

        return false;
    }
}
