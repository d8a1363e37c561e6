namespace Orvel.Engine.UI;

/// <summary>
/// The commands of one frame in drawing order (back to front). The list keeps its storage between
/// frames, so a steady screen builds it without allocating.
/// </summary>
public sealed class DrawList
{
    private DrawCommand[] _items = new DrawCommand[256];

    /// <summary>Number of commands.</summary>
    public int Count { get; private set; }

    /// <summary>A command by index.</summary>
    public ref readonly DrawCommand this[int index]
    {
        get
        {
            if ((uint)index >= (uint)Count)
            {
                throw new ArgumentOutOfRangeException(nameof(index), "The index is outside the draw list.");
            }
            return ref _items[index];
        }
    }

    /// <summary>The commands as a span.</summary>
    public ReadOnlySpan<DrawCommand> Commands => _items.AsSpan(0, Count);

    /// <summary>Number of commands of a kind.</summary>
    public int CountOf(DrawCommandKind kind)
    {
        int n = 0;
        foreach (ref readonly var c in Commands)
        {
            if (c.Kind == kind)
            {
                n++;
            }
        }
        return n;
    }

    /// <summary>Empties the list, keeping its storage.</summary>
    public void Clear()
    {
        // Drop string references so a cleared list holds nothing alive.
        Array.Clear(_items, 0, Count);
        Count = 0;
    }

    /// <summary>Whether the two lists draw the same frame: the same commands in the same order.</summary>
    public bool DrawsSameAs(DrawList other)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (Count != other.Count)
        {
            return false;
        }
        for (int i = 0; i < Count; i++)
        {
            if (!_items[i].DrawsSameAs(other._items[i]))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Makes this list a copy of <paramref name="source"/>, reusing its storage.</summary>
    public void CopyFrom(DrawList source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Clear();
        if (_items.Length < source.Count)
        {
            _items = new DrawCommand[source._items.Length];
        }
        Array.Copy(source._items, _items, source.Count);
        Count = source.Count;
    }

    /// <summary>Appends a command.</summary>
    public void Add(in DrawCommand command)
    {
        if (Count == _items.Length)
        {
            Array.Resize(ref _items, _items.Length * 2);
        }
        _items[Count++] = command;
    }
}
