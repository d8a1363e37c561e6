namespace Orvel.Engine.Async;

/// <summary>
/// The async-resume system of the update phase: runs work posted to the main thread, then polls the
/// frame and time waits in the order they were made; finished waits resume their awaiters inline.
/// Waits made while it runs are first polled in the next frame.
/// </summary>
internal static class GameTaskRunner
{
    private static readonly object Gate = new();
    private static readonly List<FrameWaitSource> Active = new(64);
    private static List<FrameWaitSource> _incoming = new(64);
    private static List<FrameWaitSource> _spare = new(64);

    internal static int PendingCount
    {
        get
        {
            lock (Gate)
            {
                return Active.Count + _incoming.Count;
            }
        }
    }

    internal static void Add(FrameWaitSource source)
    {
        lock (Gate)
        {
            _incoming.Add(source);
        }
    }

    internal static void RunFrame()
    {
        MainThreadContext.Instance.Pump();
        List<FrameWaitSource> incoming;
        lock (Gate)
        {
            incoming = _incoming;
            _incoming = _spare;
        }
        Active.AddRange(incoming);
        incoming.Clear();
        _spare = incoming;
        if (Active.Count == 0)
        {
            return;
        }
        int write = 0;
        int count = Active.Count;
        for (int read = 0; read < count; read++)
        {
            var source = Active[read];
            if (!source.Poll())
            {
                Active[write++] = source;
            }
        }
        Active.RemoveRange(write, count - write);
    }

    internal static void Reset()
    {
        MainThreadContext.Instance.Clear();
        lock (Gate)
        {
            Active.Clear();
            _incoming.Clear();
        }
    }
}
