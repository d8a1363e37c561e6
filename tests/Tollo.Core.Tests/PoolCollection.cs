namespace Tollo.Core.Tests;

/// <summary>Tests that inspect the process-wide writer pool run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class PoolCollection
{
    public const string Name = "writer pool";
}
