using Orvel.Engine.Diagnostics;

namespace Orvel.Engine.UI;

/// <summary>
/// A button's click event. Listeners run in the order added; a listener added or removed during a
/// click takes effect from the next click. A throwing listener is logged and the others still run.
/// </summary>
public sealed class ButtonClickEvent
{
    private readonly List<Action> _listeners = new();
    private Action[] _snapshot = Array.Empty<Action>();
    private int _snapshotCount = -1;

    /// <summary>Number of listeners.</summary>
    public int ListenerCount => _listeners.Count;

    /// <summary>Adds a listener (the same one may be added more than once).</summary>
    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
        _snapshotCount = -1;
    }

    /// <summary>Removes the most recently added occurrence of a listener; nothing happens when it is absent.</summary>
    public void RemoveListener(Action listener)
    {
        if (listener == null)
        {
            return;
        }
        int index = _listeners.LastIndexOf(listener);
        if (index >= 0)
        {
            _listeners.RemoveAt(index);
            _snapshotCount = -1;
        }
    }

    /// <summary>Removes every listener.</summary>
    public void RemoveAllListeners()
    {
        _listeners.Clear();
        _snapshotCount = -1;
    }

    /// <summary>Calls every listener.</summary>
    public void Invoke()
    {
        if (_snapshotCount < 0)
        {
            // Rebuilt only after a change, so a steady set of listeners costs nothing per click.
            if (_snapshot.Length < _listeners.Count)
            {
                _snapshot = new Action[_listeners.Count];
            }
            _listeners.CopyTo(_snapshot);
            Array.Clear(_snapshot, _listeners.Count, _snapshot.Length - _listeners.Count);
            _snapshotCount = _listeners.Count;
        }
        var snapshot = _snapshot;
        int count = _snapshotCount;
        for (int i = 0; i < count; i++)
        {
            try
            {
                snapshot[i]();
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
        }
    }
}
