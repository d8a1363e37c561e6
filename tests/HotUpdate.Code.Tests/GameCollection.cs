namespace HotUpdate.Code.Tests;

/// <summary>The engine and the game's services are process-wide, so these tests run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameCollection
{
    public const string Name = "Game";
}
