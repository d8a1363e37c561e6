using Orvel.Engine.Diagnostics;
using Orvel.Engine.Scene;

namespace Orvel.Engine.Scenes;

/// <summary>
/// The loaded scenes. There is always an active scene; objects marked to survive scene changes live in a
/// separate kept scene that no load replaces. Scenes load by name from the resources folder
/// ("Scenes/&lt;name&gt;.scene.json"), from documents registered by name (asset bundles register theirs),
/// or from a given document.
/// </summary>
public static class SceneManager
{
    /// <summary>Name of the scene that exists before any scene is loaded.</summary>
    public const string InitialSceneName = "Untitled";

    /// <summary>Name of the scene that holds objects kept across scene changes.</summary>
    public const string KeptSceneName = "KeptAcrossScenes";

    private static readonly List<LoadedScene> Loaded = new() { new LoadedScene(InitialSceneName) };
    private static readonly Dictionary<string, SceneDocument> Registered = new(StringComparer.Ordinal);
    private static readonly List<SceneLoadOperation> Pending = new();
    private static LoadedScene _kept = new(KeptSceneName);
    private static LoadedScene _active = Loaded[0];

    /// <summary>Raised after a scene was loaded and its components created.</summary>
    public static event Action<LoadedScene, SceneLoadMode>? SceneLoaded;

    /// <summary>The scene new root objects join.</summary>
    public static LoadedScene ActiveScene => _active;

    /// <summary>The name of the active scene.</summary>
    public static string ActiveSceneName => _active.Name;

    /// <summary>The scene of objects kept across scene changes.</summary>
    public static LoadedScene KeptScene => _kept;

    /// <summary>The loaded scenes in load order (the kept scene is not listed).</summary>
    public static IReadOnlyList<LoadedScene> LoadedScenes => Loaded;

    /// <summary>Makes a document loadable by its name (it takes precedence over the resources folder).</summary>
    public static void Register(SceneDocument document)
    {
        ArgumentNullException.ThrowIfNull(document);
        Registered[document.Name] = document;
    }

    /// <summary>Forgets a registered document.</summary>
    public static bool Unregister(string name) => Registered.Remove(name);

    /// <summary>Loads a scene by name now.</summary>
    /// <exception cref="InvalidOperationException">No scene of that name exists.</exception>
    /// <exception cref="InvalidDataException">The document is malformed or names unknown types or fields.</exception>
    public static LoadedScene LoadScene(string name, SceneLoadMode mode = SceneLoadMode.Single) => LoadScene(FindDocument(name), mode);

    /// <summary>Loads a scene from a document now.</summary>
    /// <exception cref="InvalidDataException">The document names unknown types or fields, or bad values.</exception>
    public static LoadedScene LoadScene(SceneDocument document, SceneLoadMode mode = SceneLoadMode.Single)
    {
        ArgumentNullException.ThrowIfNull(document);
        return Activate(document, mode);
    }

    /// <summary>Starts loading a scene by name; an unknown name fails the operation.</summary>
    public static SceneLoadOperation LoadSceneAsync(string name, SceneLoadMode mode = SceneLoadMode.Single)
    {
        ArgumentNullException.ThrowIfNull(name);
        var operation = new SceneLoadOperation(name, mode, () => FindDocument(name));
        Pending.Add(operation);
        return operation;
    }

    /// <summary>Starts loading a scene from a document.</summary>
    public static SceneLoadOperation LoadSceneAsync(SceneDocument document, SceneLoadMode mode = SceneLoadMode.Single)
    {
        ArgumentNullException.ThrowIfNull(document);
        var operation = new SceneLoadOperation(document.Name, mode, () => document);
        Pending.Add(operation);
        return operation;
    }

    /// <summary>Unloads a loaded scene additively loaded beside others; its objects are destroyed.</summary>
    /// <exception cref="InvalidOperationException">It is the only loaded scene.</exception>
    public static void UnloadScene(LoadedScene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (!Loaded.Contains(scene))
        {
            return;
        }
        if (Loaded.Count == 1)
        {
            throw new InvalidOperationException("The only loaded scene cannot be unloaded.");
        }
        Loaded.Remove(scene);
        scene.DestroyAll();
        scene.IsLoaded = false;
        if (_active == scene)
        {
            _active = Loaded[0];
        }
    }

    /// <summary>
    /// Finds an object by a path whose first segment names a root object of any loaded scene or of
    /// the kept scene ("Canvas/Buttons/Ok"). Null when missing; never throws.
    /// </summary>
    public static SceneObject? FindObject(string? path)
    {
        if (string.IsNullOrEmpty(path))
        {
            return null;
        }
        int slash = path.IndexOf('/');
        var rootName = slash < 0 ? path.AsSpan() : path.AsSpan(0, slash);
        if (rootName.IsEmpty)
        {
            return null;
        }
        for (int i = 0; i <= Loaded.Count; i++)
        {
            var scene = i < Loaded.Count ? Loaded[i] : _kept;
            foreach (var root in scene.RootObjects)
            {
                if (root.IsDestroyed || !rootName.SequenceEqual(root.Name))
                {
                    continue;
                }
                var found = slash < 0 ? root : root.Find(path[(slash + 1)..]);
                if (found != null)
                {
                    return found;
                }
            }
        }
        return null;
    }

    /// <summary>The first live component of the type in the loaded scenes (kept scene included), or null.</summary>
    public static T? FindComponent<T>(bool includeInactive = false) where T : class
    {
        for (int i = 0; i <= Loaded.Count; i++)
        {
            var scene = i < Loaded.Count ? Loaded[i] : _kept;
            foreach (var root in scene.RootObjects)
            {
                var found = root.GetComponentInChildren<T>(includeInactive);
                if (found != null)
                {
                    return found;
                }
            }
        }
        return null;
    }

    /// <summary>Destroys every object and returns to a single empty initial scene.</summary>
    internal static void Reset()
    {
        Pending.Clear();
        foreach (var scene in Loaded)
        {
            scene.DestroyAll();
            scene.IsLoaded = false;
        }
        _kept.DestroyAll();
        Loaded.Clear();
        Loaded.Add(new LoadedScene(InitialSceneName));
        _active = Loaded[0];
        _kept = new LoadedScene(KeptSceneName);
    }

    /// <summary>Frame system of early update: advances asynchronous loads, activating them in start order.</summary>
    internal static void UpdateLoads()
    {
        if (Pending.Count == 0)
        {
            return;
        }
        bool headMayActivate = true;
        for (int i = 0; i < Pending.Count; i++)
        {
            var op = Pending[i];
            try
            {
                switch (op.Stage)
                {
                    case 0:
                        op.Document = op.DocumentFactory();
                        op.Progress = 0.5f;
                        op.Stage = 1;
                        break;
                    case 1:
                        op.Progress = 0.9f;
                        op.Stage = 2;
                        break;
                }
                if (op.Stage == 2 && headMayActivate && op.AllowActivation && i == 0)
                {
                    Pending.RemoveAt(0);
                    i--;
                    op.Succeed(Activate(op.Document!, op.Mode));
                    continue;
                }
            }
            catch (Exception e)
            {
                Pending.Remove(op);
                i--;
                EngineLog.Error($"Loading scene '{op.SceneName}' failed: {e.Message}");
                op.Fail(e);
                continue;
            }
            headMayActivate = false;
        }
    }

    private static SceneDocument FindDocument(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (Registered.TryGetValue(name, out var document))
        {
            return document;
        }
        string? path = Resources.ResourceStore.ResolveFile("Scenes/" + name, ".scene.json");
        if (path == null)
        {
            throw new InvalidOperationException($"Scene '{name}' was not found.");
        }
        return SceneDocument.Load(path);
    }

    private static LoadedScene Activate(SceneDocument document, SceneLoadMode mode)
    {
        // Build with creation hooks held first, so a bad document leaves the loaded scenes untouched.
        var scene = new LoadedScene(document.Name);
        var roots = ObjectBuilder.BuildRoots(document.Objects, scene, document.Source);
        if (mode == SceneLoadMode.Single)
        {
            var previous = Loaded.ToArray();
            Loaded.Clear();
            foreach (var old in previous)
            {
                old.DestroyAll();
                old.IsLoaded = false;
            }
            _active = scene;
        }
        Loaded.Add(scene);
        ObjectBuilder.Finish(roots);
        SceneLoaded?.Invoke(scene, mode);
        return scene;
    }
}
