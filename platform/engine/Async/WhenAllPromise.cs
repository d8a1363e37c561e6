/*
 * Waits on the given tasks by counting them down: the constructor hooks each one, and Finish
 * records its outcome. The last to finish settles the inner completion source, to which the
 * awaiter's calls are forwarded.
 */
namespace Orvel.Engine.Async;

/// <summary>Completes when every one of a set of tasks has finished; the first failure (in argument order) wins.</summary>
internal sealed class WhenAllPromise : IGameTaskSource
{
    private readonly GameTaskCompletionSource _done = new();
    private readonly Exception?[] _errors;
    private int _remaining;

    internal WhenAllPromise(GameTask[] tasks)
    {
        _errors = new Exception?[tasks.Length];
        // Set to the full count before the loop, because Finish runs inline for tasks already done
        // and must not reach zero early.
        _remaining = tasks.Length;
        for (int i = 0; i < tasks.Length; i++)
        {
            // A copy per iteration; the lambda would otherwise share i, which has moved on when it
            // runs.
            int index = i;
            var awaiter = tasks[i].GetAwaiter();
            if (awaiter.IsCompleted)
            {
                Finish(index, tasks[i]);
            }
            else
            {
                var task = tasks[i];
                awaiter.OnCompleted(() => Finish(index, task));
            }
        }
    }

    internal GameTask Task => new(this, _done.Version);

    public GameTaskStatus GetStatus(short token) => _done.GetStatus(token);

    public void OnCompleted(Action<object?> continuation, object? state, short token) => _done.OnCompleted(continuation, state, token);

    public void GetResult(short token) => _done.GetResult(token);

    private void Finish(int index, GameTask task)
    {
        try
        {
            task.GetAwaiter().GetResult();
        }
        catch (Exception e)
        {
            _errors[index] = e;
        }
        // The error is stored before this decrement, so whoever reaches zero sees every slot.
        if (Interlocked.Decrement(ref _remaining) != 0)
        {
            return;
        }
        // Slots follow argument order, not finishing order: if task 2 fails before task 0, task
        // 0's exception is reported.
        var first = Array.Find(_errors, e => e != null);
        if (first == null)
        {
            _done.TrySetResult();
        }
        else
        {
            _done.TrySetException(first);
        }
    }
}
