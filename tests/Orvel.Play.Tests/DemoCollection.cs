namespace Orvel.Play.Tests;

/// <summary>The demo runs one at a time: each builds a workspace and runs a software-rendered window.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class DemoCollection
{
    public const string Name = "Demo runs";
}
