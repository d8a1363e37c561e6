using System.Collections.Concurrent;

namespace Orvel.Store.Tests;

/// <summary>A login panel whose answers the test queues; it records what it was asked to show.</summary>
internal sealed class ScriptedPanel : IStoreLoginPanel
{
    private readonly ConcurrentQueue<LoginPanelChoice> _answers = new();

    public List<LoginPanelRequest> Shown { get; } = [];

    public ScriptedPanel Answer(params LoginPanelChoice[] choices)
    {
        foreach (LoginPanelChoice choice in choices)
        {
            _answers.Enqueue(choice);
        }

        return this;
    }

    public async Task<LoginPanelChoice> ShowAsync(LoginPanelRequest request, CancellationToken cancellationToken)
    {
        Shown.Add(request);
        await Task.Yield();
        return _answers.TryDequeue(out LoginPanelChoice choice) ? choice : LoginPanelChoice.Cancel;
    }
}
