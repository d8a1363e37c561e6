using Orvel.Engine.Scene;

namespace Orvel.Engine.Scenes;

/// <summary>
/// The loaded scenes. There is always an active scene; objects marked to survive scene changes
/// live in a separate kept scene that no load replaces.
/// </summary>
public static partial class SceneManager
{
    /// <summary>Name of the scene that exists before any scene is loaded.</summary>
    public const string InitialSceneName = "Untitled";

    /// <summary>Name of the scene that holds objects kept across scene changes.</summary>
    public const string KeptSceneName = "KeptAcrossScenes";

    private static readonly List<LoadedScene> Loaded = new() { new LoadedScene(InitialSceneName) };
    private static LoadedScene _kept = new(KeptSceneName);
    private static LoadedScene _active = Loaded[0];

    /// <summary>The scene new root objects join.</summary>
    public static LoadedScene ActiveScene => _active;

    /// <summary>The name of the active scene.</summary>
    public static string ActiveSceneName => _active.Name;

    /// <summary>The scene of objects kept across scene changes.</summary>
    public static LoadedScene KeptScene => _kept;

    /// <summary>The loaded scenes in load order (the kept scene is not listed).</summary>
    public static IReadOnlyList<LoadedScene> LoadedScenes => Loaded;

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
        foreach (var scene in AllScenes())
        {
            var root = scene.FindRoot(rootName);
            if (root == null)
            {
                continue;
            }
            if (slash < 0)
            {
                return root;
            }
            var found = root.Find(path[(slash + 1)..]);
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>The first live component of the type in the loaded scenes (kept scene included), or null.</summary>
    public static T? FindComponent<T>(bool includeInactive = false) where T : class
    {
        foreach (var scene in AllScenes())
        {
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

    internal static IEnumerable<LoadedScene> AllScenes()
    {
        foreach (var scene in Loaded)
        {
            yield return scene;
        }
        yield return _kept;
    }

    /// <summary>Destroys every object and returns to a single empty initial scene.</summary>
    internal static void Reset()
    {
        ResetLoads();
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

    static partial void ResetLoads();

    /// <summary>Frame system of early update: advances asynchronous loads.</summary>
    internal static void UpdateLoads()
    {
        UpdateLoadsCore();
    }

    static partial void UpdateLoadsCore();
}
