using Tollo.Core;

namespace HotUpdate.Code.Save;

/// <summary>What the game keeps between runs: the best score, the number of rounds played and the settings.</summary>
[TolloType]
public sealed class GameSave
{
    /// <summary>The layout version written by this build.</summary>
    public const int CurrentVersion = 1;

    /// <summary>Layout version of the stored record.</summary>
    public int Version;

    /// <summary>The highest score of a finished round.</summary>
    public int BestScore;

    /// <summary>Rounds played to the end.</summary>
    public int GamesPlayed;

    /// <summary>Chosen difficulty (index into the tuning's levels).</summary>
    public int Difficulty = 1;

    /// <summary>A fresh record with the default settings.</summary>
    public static GameSave CreateDefault() => new() { Version = CurrentVersion };
}
