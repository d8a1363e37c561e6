namespace Orvel.Engine.Loop;

/// <summary>Type keys of the frame loop's root and of its phases, in frame order.</summary>
public static class FramePhase
{
    /// <summary>Key of the root system.</summary>
    public struct Root;

    /// <summary>First phase: the engine's per-frame bookkeeping.</summary>
    public struct Initialization;

    /// <summary>Input and scene-load progress.</summary>
    public struct EarlyUpdate;

    /// <summary>Fixed-step work (empty by default).</summary>
    public struct FixedUpdate;

    /// <summary>Work that must precede the components' updates.</summary>
    public struct PreUpdate;

    /// <summary>The components' per-frame updates and the resumption of awaiting code.</summary>
    public struct Update;

    /// <summary>Work that follows the update phase.</summary>
    public struct PreLateUpdate;

    /// <summary>Last phase, before end-of-frame destruction.</summary>
    public struct PostLateUpdate;
}
