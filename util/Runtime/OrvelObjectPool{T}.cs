using System.Numerics;

namespace Orvel.Util;

/// <summary>
/// A bounded, lock-free pool of idle instances with optional rent and return hooks.
/// </summary>
/// <remarks>
/// Idle instances sit in a last-in-first-out stack built on index-linked nodes with tagged heads,
/// so that a push reuses a recycled node instead of allocating one: a warm pool rents and returns
/// without allocating. Nodes live in segments of doubling size that are created on first need,
/// never more nodes than the pool's limit.
/// </remarks>
/// <typeparam name="T">A reference type with a public parameterless constructor.</typeparam>
public sealed class OrvelObjectPool<T> where T : class, new()
{
    private const int MaxSegments = 32;

    // Head words pack a change tag (high 32 bits) with a node number plus one (low 32 bits, 0 = empty),
    // so a pop that read a stale head fails its compare-exchange even when the same node is back on top.
    private long _itemsHead;
    private long _freeHead;
    private int _allocatedNodes;
    private int _count;

    private readonly Node[]?[] _segments = new Node[]?[MaxSegments];
    private readonly int _maxSize;
    private readonly Action<T>? _onRent;
    private readonly Action<T>? _onReturn;

    private struct Node
    {
        public T? Item;
        public int Next;
    }

    /// <summary>Creates an empty pool.</summary>
    /// <param name="maxSize">The most idle instances kept; returns beyond it are dropped.</param>
    /// <param name="onRent">Run on every rented instance, or null.</param>
    /// <param name="onReturn">Run on every returned instance (also on one that is then dropped), or null.</param>
    public OrvelObjectPool(int maxSize = 64, Action<T>? onRent = null, Action<T>? onReturn = null)
    {
        _maxSize = maxSize;
        _onRent = onRent;
        _onReturn = onReturn;
    }

    /// <summary>The number of idle instances.</summary>
    public int Count => Volatile.Read(ref _count);

    /// <summary>The most idle instances this pool keeps.</summary>
    public int MaxSize => _maxSize;

    /// <summary>Takes the most recently returned idle instance, or constructs one; runs the rent hook.</summary>
    public T Rent()
    {
        T item = TryPop() ?? new T();
        _onRent?.Invoke(item);
        return item;
    }

    /// <summary>Runs the return hook and keeps the instance while fewer than the limit are idle. Null is ignored.</summary>
    public void Return(T? item)
    {
        if (item is null)
        {
            return;
        }

        _onReturn?.Invoke(item);
        if (Count < _maxSize)
        {
            TryPush(item);
        }
    }

    /// <summary>Drops every idle instance without running any hook.</summary>
    public void Clear()
    {
        while (TryPop() is not null)
        {
        }
    }

    /// <summary>Constructs up to <paramref name="count"/> idle instances, stopping at the limit. No hook runs.</summary>
    public void Prewarm(int count)
    {
        for (int i = 0; i < count; i++)
        {
            if (Count >= _maxSize || !TryPush(new T()))
            {
                return;
            }
        }
    }

    private bool TryPush(T item)
    {
        int node = PopNode(ref _freeHead);
        if (node == 0)
        {
            node = AllocateNode();
            if (node == 0)
            {
                // Every node is holding an idle instance or is in flight on another thread: the pool is full.
                return false;
            }
        }

        ref Node slot = ref NodeAt(node);
        slot.Item = item;
        PushNode(ref _itemsHead, node);
        Interlocked.Increment(ref _count);
        return true;
    }

    private T? TryPop()
    {
        int node = PopNode(ref _itemsHead);
        if (node == 0)
        {
            return null;
        }

        Interlocked.Decrement(ref _count);
        ref Node slot = ref NodeAt(node);
        T? item = slot.Item;
        slot.Item = null;
        PushNode(ref _freeHead, node);
        return item;
    }

    private void PushNode(ref long head, int node)
    {
        ref Node slot = ref NodeAt(node);
        while (true)
        {
            long seen = Volatile.Read(ref head);
            slot.Next = (int)(seen & 0xFFFFFFFF);
            long next = ((seen >> 32) + 1) << 32 | (uint)node;
            if (Interlocked.CompareExchange(ref head, next, seen) == seen)
            {
                return;
            }
        }
    }

    private int PopNode(ref long head)
    {
        while (true)
        {
            long seen = Volatile.Read(ref head);
            int top = (int)(seen & 0xFFFFFFFF);
            if (top == 0)
            {
                return 0;
            }

            // Reading Next of a node another thread has just taken is harmless: the tag moved on, so the exchange fails.
            int below = Volatile.Read(ref NodeAt(top).Next);
            long next = ((seen >> 32) + 1) << 32 | (uint)below;
            if (Interlocked.CompareExchange(ref head, next, seen) == seen)
            {
                return top;
            }
        }
    }

    private int AllocateNode()
    {
        while (true)
        {
            int allocated = Volatile.Read(ref _allocatedNodes);
            if (allocated >= _maxSize)
            {
                return 0;
            }

            if (Interlocked.CompareExchange(ref _allocatedNodes, allocated + 1, allocated) == allocated)
            {
                int node = allocated + 1;
                EnsureSegment(node);
                return node;
            }
        }
    }

    // Node n (1-based) lives in segment floor(log2 n) at offset n - 2^segment; segment k holds 2^k nodes.
    private ref Node NodeAt(int node)
    {
        int segment = BitOperations.Log2((uint)node);
        return ref _segments[segment]![node - (1 << segment)];
    }

    private void EnsureSegment(int node)
    {
        int segment = BitOperations.Log2((uint)node);
        if (Volatile.Read(ref _segments[segment]) is null)
        {
            Interlocked.CompareExchange(ref _segments[segment], new Node[1 << segment], null);
        }
    }
}
