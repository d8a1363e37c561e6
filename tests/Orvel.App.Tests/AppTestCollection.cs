namespace Orvel.App.Tests;

/// <summary>The app's tests share the static engine, so they never run in parallel.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AppTestCollection
{
    /// <summary>The collection name.</summary>
    public const string Name = "Orvel.App";
}
