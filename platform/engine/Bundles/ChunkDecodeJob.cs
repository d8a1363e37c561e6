using System.Buffers;
using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;

namespace Orvel.Engine.Bundles;

/// <summary>
/// Decodes a run of one asset's chunks on several cores: the calling thread and a few thread-pool workers take the
/// chunks one at a time until none is left, and the caller returns once every chunk is decoded. Jobs are pooled and
/// a worker that starts late finds nothing to take, so a load allocates nothing here in steady state.
/// </summary>
internal sealed class ChunkDecodeJob : IThreadPoolWorkItem
{
    private static readonly ConcurrentQueue<ChunkDecodeJob> Idle = new();

    private readonly ManualResetEventSlim _decoded = new(false);
    private byte[] _stored = [];
    private byte[] _plain = [];
    private int[] _sizes = [];
    // Rented: where each chunk of the run starts in _stored.
    private int[] _starts = [];
    private int _first;
    private int _last;
    private int _chunkLog;
    private bool _verifyChecksum;
    // The last chunk taken; workers take the next with an interlocked increment.
    private int _taken;
    private int _undecoded;
    // The caller and every queued worker; the last of them to leave returns the job to the pool.
    private int _holders;
    private Exception? _failure;

    /// <summary>
    /// Decodes chunks <paramref name="first"/> to <paramref name="last"/> of an asset, which sit back to back in
    /// <paramref name="stored"/> from <paramref name="storedStart"/>, into their places in <paramref name="plain"/>,
    /// with up to <paramref name="helpers"/> pool workers beside the calling thread.
    /// </summary>
    /// <exception cref="BundleFormatException">A chunk is damaged (the first failure found is thrown).</exception>
    public static void Run(int[] sizes, int first, int last, byte[] stored, int storedStart, byte[] plain, int chunkLog, bool verifyChecksum, int helpers)
    {
        var job = Idle.TryDequeue(out var idle) ? idle : new ChunkDecodeJob();
        int count = last - first + 1;
        job._starts = ArrayPool<int>.Shared.Rent(count);
        for (int i = 0, at = storedStart; i < count; i++)
        {
            job._starts[i] = at;
            at += sizes[first + i];
        }
        job._stored = stored;
        job._plain = plain;
        job._sizes = sizes;
        job._first = first;
        job._last = last;
        job._chunkLog = chunkLog;
        job._verifyChecksum = verifyChecksum;
        job._taken = first - 1;
        job._undecoded = count;
        job._failure = null;
        helpers = Math.Clamp(helpers, 0, count - 1);
        job._holders = helpers + 1;
        for (int i = 0; i < helpers; i++)
        {
            ThreadPool.UnsafeQueueUserWorkItem(job, preferLocal: false);
        }
        job.Work();
        job._decoded.Wait();
        var failure = job._failure;
        job.Leave();
        if (failure != null)
        {
            ExceptionDispatchInfo.Throw(failure);
        }
    }

    /// <summary>A pool worker's share: chunks until none is left.</summary>
    public void Execute()
    {
        Work();
        Leave();
    }

    private void Work()
    {
        int i;
        while ((i = Interlocked.Increment(ref _taken)) <= _last)
        {
            int start = i << _chunkLog;
            try
            {
                ChunkCodec.Decode(
                    _stored.AsSpan(_starts[i - _first], _sizes[i]),
                    _plain.AsSpan(start, Math.Min(1 << _chunkLog, _plain.Length - start)),
                    _verifyChecksum);
            }
            catch (Exception e)
            {
                // Nothing may escape a pool worker; the caller throws the first failure.
                Interlocked.CompareExchange(ref _failure, e, null);
            }
            if (Interlocked.Decrement(ref _undecoded) == 0)
            {
                _decoded.Set();
            }
        }
    }

    private void Leave()
    {
        if (Interlocked.Decrement(ref _holders) != 0)
        {
            return;
        }
        ArrayPool<int>.Shared.Return(_starts);
        _starts = [];
        _stored = [];
        _plain = [];
        _sizes = [];
        _failure = null;
        _decoded.Reset();
        Idle.Enqueue(this);
    }
}
