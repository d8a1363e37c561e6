namespace Orvel.Engine.Hooks;

/// <summary>When a start-up hook runs, in the order the engine reaches the stages.</summary>
public enum StartupStage
{
    /// <summary>After the code modules are loaded, before anything else.</summary>
    AfterAssembliesLoaded,
    /// <summary>Before the first scene loads.</summary>
    BeforeFirstSceneLoad,
    /// <summary>After the first scene has loaded and its components were created.</summary>
    AfterFirstSceneLoad,
}
