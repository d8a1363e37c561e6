namespace Orvel.Engine.Loop;

/// <summary>Type keys of the systems the engine puts into the default frame loop.</summary>
public static class EngineSystems
{
    /// <summary>In <see cref="FramePhase.EarlyUpdate"/>: advances asynchronous scene loads.</summary>
    public struct SceneLoads;

    /// <summary>In <see cref="FramePhase.Update"/>: starts and updates the scene components.</summary>
    public struct ComponentUpdate;

    /// <summary>In <see cref="FramePhase.Update"/>, after the components: resumes awaiting code.</summary>
    public struct AsyncResume;
}
