using Orvel.Engine.Async;

namespace Orvel.Engine.Scenes;

/// <summary>
/// An asynchronous scene load, advanced by the frame loop's early update. Progress climbs to 0.9 while
/// the document is read; with <see cref="AllowActivation"/> false it stays there until allowed, then the
/// scene is built and activated, progress becomes 1 and the operation completes. Loads activate in the
/// order they were started. A failed load completes with its exception (awaiting it throws).
/// </summary>
public sealed class SceneLoadOperation
{
    private readonly GameTaskCompletionSource<LoadedScene> _done = new();

    internal SceneLoadOperation(string name, SceneLoadMode mode, Func<SceneDocument> document)
    {
        SceneName = name;
        Mode = mode;
        DocumentFactory = document;
    }

    /// <summary>The name the load was asked for.</summary>
    public string SceneName { get; }

    /// <summary>The load mode.</summary>
    public SceneLoadMode Mode { get; }

    /// <summary>From 0 to 1; 0.9 means ready and waiting for activation.</summary>
    public float Progress { get; internal set; }

    /// <summary>Whether the scene may activate once ready (true by default). Setting it true resumes a held load.</summary>
    public bool AllowActivation { get; set; } = true;

    /// <summary>Whether the load has finished, successfully or not.</summary>
    public bool IsDone { get; private set; }

    /// <summary>The loaded scene once done, or null.</summary>
    public LoadedScene? Scene { get; private set; }

    /// <summary>The failure, or null.</summary>
    public Exception? Error { get; private set; }

    /// <summary>The load as an awaitable with the scene.</summary>
    public GameTask<LoadedScene> Task => _done.Task;

    internal Func<SceneDocument> DocumentFactory { get; }

    internal SceneDocument? Document { get; set; }

    internal int Stage { get; set; }

    /// <summary>Awaits the end of the load.</summary>
    public GameTask<LoadedScene>.Awaiter GetAwaiter() => _done.Task.GetAwaiter();

    internal void Succeed(LoadedScene scene)
    {
        Scene = scene;
        Progress = 1f;
        IsDone = true;
        _done.TrySetResult(scene);
    }

    internal void Fail(Exception error)
    {
        Error = error;
        IsDone = true;
        _done.TrySetException(error);
    }
}
