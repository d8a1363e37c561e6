namespace Orvel.Core.Update;

/// <summary>The states of a hot-update scene load.</summary>
public enum SceneLoadStatus
{
    /// <summary>The load starts.</summary>
    Loading = 0,

    /// <summary>The scene has loaded up to its activation.</summary>
    Completed = 1,

    /// <summary>The load failed.</summary>
    Failed = 2,
}
