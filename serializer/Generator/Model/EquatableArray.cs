/*
 * Wraps an ImmutableArray so that equality and hashing go by the elements in order. A default
 * instance, never given items, counts as empty: Count is 0, which keeps the loops and the
 * enumerator from touching an uninitialized array.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using System.Collections.Immutable;
using System.Linq;

namespace Tollo.Generator.Model;

/// <summary>An immutable array compared by content, so pipeline steps cache on equal models.</summary>
internal readonly struct EquatableArray<T> : IEquatable<EquatableArray<T>>, IEnumerable<T>
    where T : IEquatable<T>
{
    private readonly ImmutableArray<T> _items;

    public EquatableArray(IEnumerable<T> items) => _items = items.ToImmutableArray();

    public int Count => _items.IsDefault ? 0 : _items.Length;

    /// <summary>
    /// Unlike Count and enumeration, this throws on a default instance, so check Count first.
    /// </summary>
    public T this[int index] => _items[index];

    public bool Equals(EquatableArray<T> other)
    {
        if (Count != other.Count)
        {
            return false;
        }

        for (int i = 0; i < Count; i++)
        {
            if (!EqualityComparer<T>.Default.Equals(_items[i], other._items[i]))
            {
                return false;
            }
        }

        return true;
    }

    public override bool Equals(object? obj) => obj is EquatableArray<T> other && Equals(other);

    public override int GetHashCode()
    {
        // Default and empty instances both hash to 17, in step with Equals; a single element
        // hashing to 5 gives 17 * 31 + 5 = 532.
        int hash = 17;
        for (int i = 0; i < Count; i++)
        {
            hash = (hash * 31) + (_items[i]?.GetHashCode() ?? 0);
        }

        return hash;
    }

    public IEnumerator<T> GetEnumerator() =>
        (_items.IsDefault ? Enumerable.Empty<T>() : _items).GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
