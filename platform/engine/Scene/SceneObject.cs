using System.Numerics;
using Orvel.Engine.Diagnostics;
using Orvel.Engine.Scenes;

namespace Orvel.Engine.Scene;

/// <summary>
/// A node of a scene: a name, an active flag, a parent with ordered children, a local position and
/// scale, and components. A root object belongs to a loaded scene; a new object without a parent
/// joins the active scene. A destroyed object counts as missing everywhere.
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> _children = new();
    private readonly List<SceneComponent> _components = new();
    private SceneObject? _parent;
    private bool _activeSelf = true;
    private bool _destroyed;
    private bool _keepAcrossScenes;
    internal bool DestroyPending;

    // While a template or scene document is being built, creation hooks wait until fields are set.
    internal bool Constructing;

    /// <summary>Makes a root object in the active scene.</summary>
    public SceneObject(string name = "Object")
        : this(name, (SceneObject?)null)
    {
    }

    /// <summary>Makes an object under a parent, or a root object in the active scene when the parent is null.</summary>
    public SceneObject(string name, SceneObject? parent)
    {
        Name = name ?? string.Empty;
        if (parent != null)
        {
            ThrowIfDestroyed(parent);
            _parent = parent;
            parent._children.Add(this);
        }
        else
        {
            SceneManager.ActiveScene.AddRoot(this);
        }
    }

    internal SceneObject(string name, LoadedScene scene)
    {
        Name = name ?? string.Empty;
        scene.AddRoot(this);
    }

    /// <summary>The object's name, used by path lookup.</summary>
    public string Name { get; set; }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>Whether the object and all its ancestors are active (false once destroyed).</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var o = this; o != null; o = o._parent)
            {
                if (!o._activeSelf || o._destroyed || o.Constructing)
                {
                    return false;
                }
            }
            return true;
        }
    }

    /// <summary>The parent, or null for a root object.</summary>
    public SceneObject? Parent => _parent;

    /// <summary>The children in order.</summary>
    public IReadOnlyList<SceneObject> Children => _children;

    /// <summary>The components in the order they were added.</summary>
    public IReadOnlyList<SceneComponent> Components => _components;

    /// <summary>Position relative to the parent.</summary>
    public Vector3 LocalPosition { get; set; }

    /// <summary>Scale relative to the parent.</summary>
    public Vector3 LocalScale { get; set; } = Vector3.One;

    /// <summary>Whether the object has been destroyed.</summary>
    public bool IsDestroyed => _destroyed;

    /// <summary>Whether the object (or its root) was marked to survive scene changes.</summary>
    public bool IsKeptAcrossScenes => Root._keepAcrossScenes;

    /// <summary>The topmost ancestor (this object when it is a root).</summary>
    public SceneObject Root
    {
        get
        {
            var o = this;
            while (o._parent != null)
            {
                o = o._parent;
            }
            return o;
        }
    }

    /// <summary>The scene the object's root belongs to; null once destroyed.</summary>
    public LoadedScene? Scene => Root.OwnerScene;

    internal LoadedScene? OwnerScene { get; set; }

    /// <summary>True when the object exists and has not been destroyed.</summary>
    public static bool IsAlive(SceneObject? obj) => obj != null && !obj._destroyed;

    /// <summary>Sets the active flag; a newly active subtree creates its waiting components.</summary>
    public void SetActive(bool active)
    {
        ThrowIfDestroyed(this);
        if (_activeSelf == active)
        {
            return;
        }
        bool was = ActiveInHierarchy;
        _activeSelf = active;
        if (!was && ActiveInHierarchy)
        {
            CreateWaitingComponents();
        }
    }

    // Used while building from a document: no creation hooks can be due yet.
    internal void SetActiveFlag(bool active) => _activeSelf = active;

    /// <summary>Moves the object under a new parent (appended last), or to the roots of its scene when null.</summary>
    /// <exception cref="InvalidOperationException">The new parent is the object itself or one of its descendants, or is destroyed.</exception>
    public void SetParent(SceneObject? parent)
    {
        ThrowIfDestroyed(this);
        if (parent == _parent)
        {
            return;
        }
        if (parent != null)
        {
            ThrowIfDestroyed(parent);
            for (var p = parent; p != null; p = p._parent)
            {
                if (p == this)
                {
                    throw new InvalidOperationException("An object cannot become a child of itself or of its own descendant.");
                }
            }
        }
        bool was = ActiveInHierarchy;
        var scene = Scene ?? SceneManager.ActiveScene;
        if (_parent != null)
        {
            _parent._children.Remove(this);
        }
        else
        {
            OwnerScene?.RemoveRoot(this);
        }
        _parent = parent;
        if (parent != null)
        {
            parent._children.Add(this);
            _keepAcrossScenes = false;
        }
        else
        {
            scene.AddRoot(this);
        }
        if (!was && ActiveInHierarchy)
        {
            CreateWaitingComponents();
        }
    }

    /// <summary>
    /// Finds a descendant by a slash-separated path of child names ("Buttons/Ok/Text"). Returns null
    /// for a missing, empty or malformed path; never throws.
    /// </summary>
    public SceneObject? Find(string? path)
    {
        if (_destroyed || string.IsNullOrEmpty(path))
        {
            return null;
        }
        var current = this;
        var rest = path.AsSpan();
        while (current != null)
        {
            int slash = rest.IndexOf('/');
            var segment = slash < 0 ? rest : rest[..slash];
            if (segment.IsEmpty)
            {
                return null;
            }
            current = current.FindChild(segment);
            if (slash < 0)
            {
                return current;
            }
            rest = rest[(slash + 1)..];
        }
        return null;
    }

    /// <summary>The first live child with the name, or null.</summary>
    public SceneObject? FindChild(ReadOnlySpan<char> name)
    {
        foreach (var child in _children)
        {
            if (!child._destroyed && name.SequenceEqual(child.Name))
            {
                return child;
            }
        }
        return null;
    }

    /// <summary>The first live component of the type (or derived from it), or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (!c.Destroyed && c is T t)
            {
                return t;
            }
        }
        return null;
    }

    /// <summary>The first live component assignable to the type, or null.</summary>
    public SceneComponent? GetComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        foreach (var c in _components)
        {
            if (!c.Destroyed && type.IsInstanceOfType(c))
            {
                return c;
            }
        }
        return null;
    }

    /// <summary>The first live component of the type on this object or its descendants (depth-first), or null.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (_destroyed || (!includeInactive && !ActiveInHierarchy))
        {
            return null;
        }
        var own = GetComponent<T>();
        if (own != null)
        {
            return own;
        }
        foreach (var child in _children)
        {
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>Adds a new component; its creation hook runs now if the object is active in the hierarchy.</summary>
    public T AddComponent<T>() where T : SceneComponent, new() => (T)Attach(new T());

    /// <summary>Adds a new component of a run-time type (any loaded module) with a public parameterless constructor.</summary>
    /// <exception cref="ArgumentException">The type is not a concrete component type.</exception>
    public SceneComponent AddComponent(Type type) => Attach(CreateComponent(type));

    /// <summary>Returns the first component of the type, adding one when there is none.</summary>
    public T GetOrAddComponent<T>() where T : SceneComponent, new() => GetComponent<T>() ?? AddComponent<T>();

    /// <summary>Marks the object's root to survive scene changes; the root moves to the kept scene.</summary>
    public void KeepAcrossScenes()
    {
        ThrowIfDestroyed(this);
        var root = Root;
        root._keepAcrossScenes = true;
        if (root.OwnerScene != SceneManager.KeptScene)
        {
            root.OwnerScene?.RemoveRoot(root);
            SceneManager.KeptScene.AddRoot(root);
        }
    }

    /// <summary>Destroys an object: at the end of the frame while the engine runs, at once otherwise.</summary>
    public static void Destroy(SceneObject? obj)
    {
        if (obj == null || obj._destroyed)
        {
            return;
        }
        if (Hosting.EngineHost.IsRunning)
        {
            DestroyQueue.Enqueue(obj);
        }
        else
        {
            DestroyImmediate(obj);
        }
    }

    /// <summary>
    /// Destroys an object now with its descendants: children first, each object's components in
    /// order, then the object leaves its parent or scene.
    /// </summary>
    public static void DestroyImmediate(SceneObject? obj)
    {
        if (obj == null || obj._destroyed)
        {
            return;
        }
        obj.DestroyTree();
        if (obj._parent != null)
        {
            obj._parent._children.Remove(obj);
        }
        else
        {
            obj.OwnerScene?.RemoveRoot(obj);
        }
        obj.OwnerScene = null;
    }

    /// <inheritdoc />
    public override string ToString() => _destroyed ? Name + " (destroyed)" : Name;

    internal static SceneComponent CreateComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(SceneComponent).IsAssignableFrom(type) || type.IsAbstract || type.IsGenericTypeDefinition)
        {
            throw new ArgumentException($"Type '{type.FullName}' is not a concrete scene component type.", nameof(type));
        }
        if (type.GetConstructor(Type.EmptyTypes) == null)
        {
            throw new ArgumentException($"Component type '{type.FullName}' has no public parameterless constructor.", nameof(type));
        }
        return (SceneComponent)Activator.CreateInstance(type)!;
    }

    internal SceneComponent Attach(SceneComponent component)
    {
        ThrowIfDestroyed(this);
        component.Owner = this;
        _components.Add(component);
        if (ActiveInHierarchy)
        {
            component.CreateInternal();
        }
        return component;
    }

    internal void DetachComponent(SceneComponent component) => _components.Remove(component);

    internal void CreateWaitingComponents()
    {
        if (!ActiveInHierarchy)
        {
            return;
        }
        // Index loops: a creation hook may add components or children.
        for (int i = 0; i < _components.Count; i++)
        {
            _components[i].CreateInternal();
        }
        for (int i = 0; i < _children.Count; i++)
        {
            var child = _children[i];
            if (child._activeSelf)
            {
                child.CreateWaitingComponents();
            }
        }
    }

    private void DestroyTree()
    {
        if (_destroyed)
        {
            return;
        }
        for (int i = _children.Count - 1; i >= 0; i--)
        {
            if (i < _children.Count)
            {
                _children[i].DestroyTree();
            }
        }
        _destroyed = true;
        for (int i = 0; i < _components.Count; i++)
        {
            _components[i].DestroyInternal();
        }
    }

    private static void ThrowIfDestroyed(SceneObject obj)
    {
        if (obj._destroyed)
        {
            throw new InvalidOperationException($"Scene object '{obj.Name}' has been destroyed.");
        }
    }
}
