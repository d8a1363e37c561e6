using Orvel.Engine.Scene;

namespace Orvel.Engine.Scenes;

/// <summary>A scene in memory: a name and its root objects in order.</summary>
public sealed class LoadedScene
{
    private readonly List<SceneObject> _roots = new();

    internal LoadedScene(string name)
    {
        Name = name;
    }

    /// <summary>The scene's name.</summary>
    public string Name { get; }

    /// <summary>Whether the scene is still loaded.</summary>
    public bool IsLoaded { get; internal set; } = true;

    /// <summary>The live root objects in order.</summary>
    public IReadOnlyList<SceneObject> RootObjects => _roots;

    /// <summary>The first live root object with the name, or null.</summary>
    public SceneObject? FindRoot(ReadOnlySpan<char> name)
    {
        foreach (var root in _roots)
        {
            if (!root.IsDestroyed && name.SequenceEqual(root.Name))
            {
                return root;
            }
        }
        return null;
    }

    /// <inheritdoc />
    public override string ToString() => Name;

    internal void AddRoot(SceneObject obj)
    {
        obj.OwnerScene = this;
        _roots.Add(obj);
    }

    internal void RemoveRoot(SceneObject obj)
    {
        _roots.Remove(obj);
        if (obj.OwnerScene == this)
        {
            obj.OwnerScene = null;
        }
    }

    internal void DestroyAll()
    {
        for (int i = _roots.Count - 1; i >= 0; i--)
        {
            if (i < _roots.Count)
            {
                SceneObject.DestroyImmediate(_roots[i]);
            }
        }
        _roots.Clear();
    }
}
