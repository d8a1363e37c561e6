using System.Collections;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tollo.Core;

/// <summary>
/// Two-table cuckoo hash map: no removal, a lookup probes at most two slots, and the tables double only
/// when an insertion cannot settle. Concurrent writers must be serialized by the caller.
/// </summary>
public sealed class FastMap<TKey, TValue> : IEnumerable<KeyValuePair<TKey, TValue>>
{
    private const int MaxSwaps = 16;

    // Growth caps: a table of 2^30 entries, or more doublings than this for one insertion, means the keys cannot settle.
    private const int MaxCapacity = 1 << 30;
    private const int MaxGrowthsPerInsert = 8;

    private static readonly EqualityComparer<TKey> KeyComparer = EqualityComparer<TKey>.Default;

    private Entry[] _table1 = null!;
    private Entry[] _table2 = null!;
    private int _capacity;
    private int _count;
    private int _capacityMask;
    private int _version;
    private int _growthsInInsert;

    /// <summary>A map sized for 8 keys.</summary>
    public FastMap() : this(0)
    {
    }

    /// <summary>A map sized for <paramref name="capacity"/> keys (at least 8, rounded up to a power of two).</summary>
    public FastMap(int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(capacity);
        _capacity = CalculateCapacity(capacity);
        _count = 0;
        _version = 0;
        InitializeTables();
    }

    /// <summary>Number of stored keys.</summary>
    public int Count => _count;

    /// <summary>Slots per table.</summary>
    internal int Capacity => _capacity;

    /// <summary>Inserts the key or overwrites its value.</summary>
    public void Add(in TKey key, in TValue value)
    {
        _growthsInInsert = 0;
        TryAddOrUpdate(key, value);
    }

    /// <summary>Inserts the key when it is absent; true when inserted.</summary>
    public bool TryAdd(in TKey key, in TValue value)
    {
        _growthsInInsert = 0;
        return TryAddCore(key, value);
    }

    /// <summary>True and the value when the key is present; false and the default value otherwise.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool TryGetValue(in TKey key, out TValue value)
    {
        uint h = Mix(key);

        // Masks come from the arrays themselves, so an index can never leave the table that was read.
        Entry[] table1 = _table1;
        ref Entry e1 = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(table1), (int)h & (table1.Length - 1));
        if (e1.HashCode == h && e1.IsOccupied && KeyEquals(e1.Key, key))
        {
            value = e1.Value;
            return true;
        }

        // A key lives in the second table only while its first slot is taken, so an empty first slot ends the search.
        if (e1.IsOccupied)
        {
            Entry[] table2 = _table2;
            ref Entry e2 = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(table2), (int)(h >> 8) & (table2.Length - 1));
            if (e2.HashCode == h && e2.IsOccupied && KeyEquals(e2.Key, key))
            {
                value = e2.Value;
                return true;
            }
        }

        value = default!;
        return false;
    }

    /// <summary>A reference to the value of the first occupied slot.</summary>
    public ref TValue FirstValue()
    {
        for (int i = 0; i < _capacity; i++)
        {
            if (_table1[i].IsOccupied)
            {
                return ref _table1[i].Value;
            }

            if (_table2[i].IsOccupied)
            {
                return ref _table2[i].Value;
            }
        }

        throw new InvalidOperationException("The FastMap is empty.");
    }

    /// <summary>An enumerator over all pairs: slot order of the first table, then of the second.</summary>
    public Enumerator GetEnumerator() => new(this);

    IEnumerator<KeyValuePair<TKey, TValue>> IEnumerable<KeyValuePair<TKey, TValue>>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Drops both tables; the map holds nothing afterwards.</summary>
    public void Dispose()
    {
        _table1 = null!;
        _table2 = null!;
        _capacity = 0;
        _count = 0;
        _capacityMask = 0;
        _version = 0;
    }

    private static int CalculateCapacity(int capacity)
    {
        if (capacity < 8)
        {
            return 8;
        }

        if (capacity > MaxCapacity)
        {
            throw new ArgumentOutOfRangeException(nameof(capacity), "The capacity is larger than the largest table.");
        }

        capacity--;
        capacity |= capacity >> 1;
        capacity |= capacity >> 2;
        capacity |= capacity >> 4;
        capacity |= capacity >> 8;
        capacity |= capacity >> 16;
        return capacity + 1;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint Mix(in TKey key)
    {
        int x;
        if (typeof(TKey) == typeof(int))
        {
            x = Unsafe.As<TKey, int>(ref Unsafe.AsRef(in key));
        }
        else if (typeof(TKey) == typeof(nint))
        {
            x = (int)Unsafe.As<TKey, nint>(ref Unsafe.AsRef(in key));
        }
        else
        {
            x = key is null ? 0 : KeyComparer.GetHashCode(key);
        }

        return (uint)(x ^ (x >> 16));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool KeyEquals(in TKey stored, in TKey probe)
    {
        if (typeof(TKey) == typeof(int))
        {
            return Unsafe.As<TKey, int>(ref Unsafe.AsRef(in stored)) == Unsafe.As<TKey, int>(ref Unsafe.AsRef(in probe));
        }

        if (typeof(TKey) == typeof(nint))
        {
            return Unsafe.As<TKey, nint>(ref Unsafe.AsRef(in stored)) == Unsafe.As<TKey, nint>(ref Unsafe.AsRef(in probe));
        }

        return KeyComparer.Equals(stored, probe);
    }

    private void InitializeTables()
    {
        _capacityMask = _capacity - 1;
        _table1 = new Entry[_capacity];
        _table2 = new Entry[_capacity];
    }

    private bool TryAddCore(in TKey key, in TValue value) => Insert(key, value, false);

    private bool TryAddOrUpdate(in TKey key, in TValue value) => Insert(key, value, true);

    private bool Insert(in TKey key, in TValue value, bool updateIfExists)
    {
        uint h = Mix(key);
        while (true)
        {
            ref Entry e1 = ref _table1[(int)h & _capacityMask];
            if (!e1.IsOccupied)
            {
                Store(ref e1, h, key, value);
                _count++;
                _version++;
                return true;
            }

            if (e1.HashCode == h && KeyComparer.Equals(e1.Key, key))
            {
                return Update(ref e1, value, updateIfExists);
            }

            ref Entry e2 = ref _table2[(int)(h >> 8) & _capacityMask];
            if (!e2.IsOccupied)
            {
                Store(ref e2, h, key, value);
                _count++;
                _version++;
                return true;
            }

            if (e2.HashCode == h && KeyComparer.Equals(e2.Key, key))
            {
                return Update(ref e2, value, updateIfExists);
            }

            // Both slots already hold other keys of this very hash: they share these two slots at every size,
            // so no doubling can ever make room for a third.
            if (e1.HashCode == h && e2.HashCode == h)
            {
                throw new InvalidOperationException("The FastMap cannot place a third key with the same hash code.");
            }

            // The key is absent (a key only ever sits in one of its two slots), so displacing makes room for it.
            if (CuckooInsert(h, key, value))
            {
                _count++;
                _version++;
                return true;
            }

            // The chain did not settle and was undone, so every stored entry is where it was; grow and try again.
            Grow();
        }
    }

    private bool Update(ref Entry entry, in TValue value, bool updateIfExists)
    {
        if (!updateIfExists)
        {
            return false;
        }

        entry.Value = value;
        _version++;
        return true;
    }

    /// <summary>
    /// Places the new entry by displacement, starting in its first-table slot; each displaced entry moves to its
    /// slot in the other table. A chain that has not settled after <see cref="MaxSwaps"/> swaps is undone, swap by
    /// swap in reverse, so the tables are left exactly as they were and false is returned.
    /// </summary>
    private bool CuckooInsert(uint hash, TKey key, TValue value)
    {
        // Slots swapped so far: a first-table index as is, a second-table index as its complement.
        Span<int> path = stackalloc int[MaxSwaps];
        bool inFirst = true;
        for (int swaps = 0; swaps < MaxSwaps; swaps++)
        {
            int index = inFirst ? (int)hash & _capacityMask : (int)(hash >> 8) & _capacityMask;
            ref Entry slot = ref inFirst ? ref _table1[index] : ref _table2[index];
            if (!slot.IsOccupied)
            {
                Store(ref slot, hash, key, value);
                return true;
            }

            Swap(ref slot, ref hash, ref key, ref value);
            path[swaps] = inFirst ? index : ~index;
            inFirst = !inFirst;
        }

        for (int i = MaxSwaps - 1; i >= 0; i--)
        {
            int p = path[i];
            Swap(ref p >= 0 ? ref _table1[p] : ref _table2[~p], ref hash, ref key, ref value);
        }

        return false;
    }

    private static void Swap(ref Entry slot, ref uint hash, ref TKey key, ref TValue value)
    {
        (slot.HashCode, hash) = (hash, slot.HashCode);
        (slot.Key, key) = (key, slot.Key);
        (slot.Value, value) = (value, slot.Value);
    }

    private void Grow()
    {
        if (_capacity >= MaxCapacity || ++_growthsInInsert > MaxGrowthsPerInsert)
        {
            // A chain that still cannot settle after this much growth never will; refuse instead of growing without end.
            throw new InvalidOperationException("The FastMap cannot settle the key after repeated growth.");
        }

        Resize(_capacity * 2);
    }

    private void Resize(int newCapacity)
    {
        Entry[] oldTable1 = _table1;
        Entry[] oldTable2 = _table2;
        int oldCapacity = _capacity;
        int oldCount = _count;
        int oldVersion = _version;

        try
        {
            _capacity = newCapacity;
            _count = 0;
            InitializeTables();
            for (int i = 0; i < oldCapacity; i++)
            {
                ref Entry a = ref oldTable1[i];
                if (a.IsOccupied && !TryAddCore(a.Key, a.Value))
                {
                    throw new InvalidOperationException("Failed to rehash during resize");
                }

                ref Entry b = ref oldTable2[i];
                if (b.IsOccupied && !TryAddCore(b.Key, b.Value))
                {
                    throw new InvalidOperationException("Failed to rehash during resize");
                }
            }
        }
        catch
        {
            // The old tables were only read: putting them back leaves every entry stored, as before the resize.
            _table1 = oldTable1;
            _table2 = oldTable2;
            _capacity = oldCapacity;
            _capacityMask = oldCapacity - 1;
            _count = oldCount;
            _version = oldVersion;
            throw;
        }
    }

    private static void Store(ref Entry entry, uint hash, in TKey key, in TValue value)
    {
        entry.HashCode = hash;
        entry.IsOccupied = true;
        entry.Key = key;
        entry.Value = value;
    }

    private struct Entry
    {
        public uint HashCode;
        public bool IsOccupied;
        public TKey Key;
        public TValue Value;
    }

    /// <summary>Enumerates the pairs of a <see cref="FastMap{TKey, TValue}"/>; fails once the map has changed.</summary>
    public struct Enumerator : IEnumerator<KeyValuePair<TKey, TValue>>
    {
        private readonly FastMap<TKey, TValue> _dict;
        private int _index;
        private int _table;
        private KeyValuePair<TKey, TValue> _current;
        private readonly int _version;

        internal Enumerator(FastMap<TKey, TValue> dict)
        {
            _dict = dict;
            _index = -1;
            _table = 0;
            _current = default;
            _version = dict._version;
        }

        /// <inheritdoc />
        public readonly KeyValuePair<TKey, TValue> Current => _current;

        readonly object IEnumerator.Current => _current;

        /// <inheritdoc />
        public bool MoveNext()
        {
            if (_version != _dict._version)
            {
                throw new InvalidOperationException("Collection was modified");
            }

            while (_table < 2)
            {
                Entry[] table = _table == 0 ? _dict._table1 : _dict._table2;
                for (int i = _index + 1; i < _dict._capacity; i++)
                {
                    if (table[i].IsOccupied)
                    {
                        _index = i;
                        _current = new KeyValuePair<TKey, TValue>(table[i].Key, table[i].Value);
                        return true;
                    }
                }

                _index = -1;
                _table++;
            }

            _current = default;
            return false;
        }

        /// <inheritdoc />
        public void Reset()
        {
            if (_version != _dict._version)
            {
                throw new InvalidOperationException("Collection was modified");
            }

            _index = -1;
            _table = 0;
            _current = default;
        }

        /// <inheritdoc />
        public readonly void Dispose()
        {
        }
    }
}
