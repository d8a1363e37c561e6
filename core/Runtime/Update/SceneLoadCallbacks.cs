using Orvel.Engine.Async;

namespace Orvel.Core.Update;

/// <summary>The callables through which a caller observes a hot-update scene load.</summary>
public record struct SceneLoadCallbacks
{
    /// <summary>State changes (optional).</summary>
    public Action<SceneLoadStatus>? OnStatusUpdate { get; set; }

    /// <summary>Load progress from 0 to 1 (optional).</summary>
    public Action<float>? OnProgressUpdate { get; set; }

    /// <summary>A failure; the load waits for it before returning to the previous scene. Required on the failure path.</summary>
    public Func<Exception, GameTask>? OnError { get; set; }
}
