/*
 * Queues posted callbacks from whatever thread and runs them on the thread that calls RunPending,
 * while Send is refused.
 */
using System.Collections.Concurrent;

namespace Orvel.Store.Tests;

/// <summary>A main-thread context stand-in: posted work waits until the owning thread pumps it.</summary>
internal sealed class PumpedContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _queue = new();

    public int Pending => _queue.Count;

    public override void Post(SendOrPostCallback d, object? state) => _queue.Enqueue((d, state));

    public override void Send(SendOrPostCallback d, object? state) => throw new NotSupportedException();

    public int RunPending()
    {
        int ran = 0;
        // The queue is re-read after each callback, so work posted by a running callback runs in
        // the same pump.
        while (_queue.TryDequeue(out var item))
        {
            item.Callback(item.State);
            ran++;
        }

        return ran;
    }
}
