namespace Orvel.Assets;

/// <summary>A package operation that runs one piece of background work and, on success, a main-thread step.</summary>
public sealed class WorkOperation : BackgroundOperation
{
    private readonly Func<Task> _work;
    private readonly Action? _onSucceeded;

    internal WorkOperation(Func<Task> work, Action? onSucceeded = null)
    {
        _work = work;
        _onSucceeded = onSucceeded;
    }

    private protected override Task RunAsync() => _work();

    private protected override void OnSucceeded() => _onSucceeded?.Invoke();
}
