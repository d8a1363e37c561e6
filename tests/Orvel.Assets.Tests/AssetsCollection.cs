namespace Orvel.Assets.Tests;

/// <summary>Tests that drive the static engine and package manager run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AssetsCollection
{
    public const string Name = "Assets";
}
