using Orvel.Engine.Diagnostics;

namespace Orvel.Assets;

/// <summary>An operation whose work runs off the main thread and whose ending is observed by the frame update.</summary>
public abstract class BackgroundOperation : AssetOperation
{
    private Task? _work;

    private protected abstract Task RunAsync();

    /// <summary>Runs on the main thread when the work has succeeded.</summary>
    private protected virtual void OnSucceeded()
    {
    }

    /// <summary>Whether the background work has ended (its ending is observed by the next frame update).</summary>
    internal bool WorkEnded => _work is { IsCompleted: true };

    private protected override void OnStart() => _work = System.Threading.Tasks.Task.Run(RunAsync);

    private protected override void OnUpdate()
    {
        if (_work is not { IsCompleted: true })
        {
            return;
        }
        if (_work.IsCompletedSuccessfully)
        {
            OnSucceeded();
            Succeed();
        }
        else
        {
            var error = _work.Exception?.GetBaseException();
            if (error is not (null or AssetPackageException or OperationCanceledException))
            {
                // Not one of the package manager's own short messages: the whole exception goes to the log.
                EngineLog.Warning($"[Assets] {GetType().Name} failed: {error}");
            }
            // A cancelled async method ends its task as cancelled, with no exception to read.
            Fail(_work.IsCanceled || error is OperationCanceledException ? "The operation was canceled." : error?.Message ?? "The operation failed.");
        }
    }
}
