namespace Orvel.Engine.Loop;

/// <summary>
/// One node of the frame-loop description: a type key, an optional per-frame callback and child
/// systems. A system's callback runs before its children, which run in array order.
/// </summary>
public sealed class FrameSystem
{
    /// <summary>Makes an empty system (set <see cref="Key"/> before installing it).</summary>
    public FrameSystem()
    {
    }

    /// <summary>Makes a system with a key, a callback and children.</summary>
    public FrameSystem(Type key, Action? update = null, FrameSystem[]? children = null)
    {
        Key = key;
        Update = update;
        Children = children;
    }

    /// <summary>The type that identifies the system.</summary>
    public Type Key { get; set; } = null!;

    /// <summary>Called once per frame when the system runs, or null.</summary>
    public Action? Update { get; set; }

    /// <summary>Child systems in run order, or null for none.</summary>
    public FrameSystem[]? Children { get; set; }

    /// <summary>Returns a deep copy of this system and its children.</summary>
    public FrameSystem Clone()
    {
        FrameSystem[]? children = null;
        if (Children != null)
        {
            children = new FrameSystem[Children.Length];
            for (int i = 0; i < children.Length; i++)
            {
                children[i] = Children[i].Clone();
            }
        }
        return new FrameSystem(Key, Update, children);
    }

    /// <summary>Finds the first system with the key in this subtree (depth-first), or null.</summary>
    public FrameSystem? Find(Type key)
    {
        if (Key == key)
        {
            return this;
        }
        if (Children != null)
        {
            foreach (var child in Children)
            {
                var found = child.Find(key);
                if (found != null)
                {
                    return found;
                }
            }
        }
        return null;
    }

    /// <inheritdoc />
    public override string ToString() => Key?.Name ?? "(no key)";
}
