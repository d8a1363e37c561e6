namespace Orvel.Core.Tests.Misc;

/// <summary>Tests that start the engine share its static state, so they never run in parallel.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineTestCollection
{
    /// <summary>The collection name.</summary>
    public const string Name = "Orvel.Core engine";
}
