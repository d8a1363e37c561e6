using Orvel.Engine.Async;

namespace Orvel.Assets;

/// <summary>
/// A package operation driven by the package manager's per-frame update on the main thread. Await it once; it never
/// throws on failure: read <see cref="Status"/> and <see cref="Error"/> afterwards.
/// </summary>
public abstract class AssetOperation
{
    private readonly GameTaskCompletionSource _done = new();
    private OperationStatus _status;

    /// <summary>The operation's state.</summary>
    public OperationStatus Status => _status;

    /// <summary>The error text after a failure, else empty.</summary>
    public string Error { get; private set; } = string.Empty;

    /// <summary>Whether the operation has ended.</summary>
    public bool IsDone => _status is OperationStatus.Succeeded or OperationStatus.Failed;

    /// <summary>Progress from 0 to 1.</summary>
    public virtual float Progress => IsDone ? 1f : 0f;

    /// <summary>Higher priorities start first when several operations wait for the same frame.</summary>
    public int Priority { get; internal set; }

    /// <summary>An awaitable that ends with the operation.</summary>
    public GameTask Completion => _done.Task;

    /// <summary>Awaits the end of the operation.</summary>
    public GameTask.Awaiter GetAwaiter() => _done.Task.GetAwaiter();

    internal bool Started => _status != OperationStatus.None;

    /// <summary>Whether the manager should start it (downloaders wait for their begin call).</summary>
    internal virtual bool ReadyToStart => true;

    /// <summary>Drives an operation that is not registered with the manager (one owned by another operation).</summary>
    internal void Tick()
    {
        if (!Started)
        {
            StartOnMainThread();
        }
        if (!IsDone)
        {
            UpdateOnMainThread();
        }
    }

    internal void StartOnMainThread()
    {
        _status = OperationStatus.Processing;
        try
        {
            OnStart();
        }
        catch (Exception e)
        {
            Fail(e.Message);
        }
    }

    internal void UpdateOnMainThread()
    {
        try
        {
            OnUpdate();
        }
        catch (Exception e)
        {
            Fail(e.Message);
        }
    }

    /// <summary>Begins the work (main thread).</summary>
    private protected abstract void OnStart();

    /// <summary>Checks the work once per frame (main thread).</summary>
    private protected abstract void OnUpdate();

    /// <summary>Ends successfully.</summary>
    private protected void Succeed()
    {
        if (IsDone)
        {
            return;
        }
        _status = OperationStatus.Succeeded;
        _done.TrySetResult();
    }

    /// <summary>Ends with an error text.</summary>
    private protected void Fail(string error)
    {
        if (IsDone)
        {
            return;
        }
        Error = string.IsNullOrEmpty(error) ? "The operation failed." : error;
        _status = OperationStatus.Failed;
        _done.TrySetResult();
    }
}
