using Orvel.Engine.Diagnostics;

namespace Orvel.Engine.Async;

/// <summary>Fire-and-forget for the base library's tasks: a failure is logged through the engine log, never lost.</summary>
public static class TaskForgetExtensions
{
    /// <summary>Lets the task run on; logs its exception if it fails.</summary>
    public static void Forget(this Task task)
    {
        ArgumentNullException.ThrowIfNull(task);
        if (task.IsCompleted)
        {
            LogFailure(task);
            return;
        }
        task.ContinueWith(static t => LogFailure(t), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    /// <summary>Lets the value task run on; logs its exception if it fails.</summary>
    public static void Forget(this ValueTask task)
    {
        if (task.IsCompletedSuccessfully)
        {
            task.GetAwaiter().GetResult();
            return;
        }
        task.AsTask().Forget();
    }

    private static void LogFailure(Task task)
    {
        if (task.IsFaulted)
        {
            var error = task.Exception!.InnerExceptions.Count == 1 ? task.Exception.InnerException! : task.Exception;
            EngineLog.Exception(error);
        }
        else if (task.IsCanceled)
        {
            EngineLog.Exception(new OperationCanceledException("A forgotten task was cancelled."));
        }
    }
}
