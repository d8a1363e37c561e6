namespace Orvel.Engine.Scenes;

/// <summary>How a scene load treats the scenes already loaded.</summary>
public enum SceneLoadMode
{
    /// <summary>Unload every loaded scene (kept objects stay) and make the new scene active.</summary>
    Single,
    /// <summary>Add the scene beside the loaded ones; the active scene does not change.</summary>
    Additive,
}
