namespace Orvel.Engine.Hooks;

/// <summary>
/// Marks a static parameterless method (of any visibility) that the engine runs once at the given
/// start-up stage. Hooks of one stage run in ascending <see cref="Order"/>, then by type and method name.
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false, Inherited = false)]
public sealed class StartupHookAttribute(StartupStage stage) : Attribute
{
    /// <summary>The stage at which the method runs.</summary>
    public StartupStage Stage { get; } = stage;

    /// <summary>Tie-breaker within a stage; lower runs first.</summary>
    public int Order { get; set; }
}
