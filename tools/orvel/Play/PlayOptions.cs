using Orvel.Tools.Serve;

namespace Orvel.Tools.Play;

/// <summary>What <c>orvel play</c> prepares and runs.</summary>
public sealed record PlayOptions
{
    /// <summary>Folder levels naming a bundle: HotUpdate/Main/Textures, HotUpdate/Main/Text and so on each get their own, so a content update downloads only what changed.</summary>
    public const int BundleDepth = 3;

    /// <summary>Publishes a second version of the main package with a changed asset (the title text) on the CDN only; the packaged copy stays at the first.</summary>
    public bool Update { get; init; }

    /// <summary>
    /// Publishes a broken release of the main package on the CDN only: its tuning asset asks for a round the game
    /// refuses, so the module's entry method throws at every start. Two starts fail; the third runs the last good release.
    /// </summary>
    public bool BadUpdate { get; init; }

    /// <summary>Starts the player offline: it plays from its packaged copy (implies <see cref="PackagedCopy"/>).</summary>
    public bool Offline { get; init; }

    /// <summary>
    /// Ships the player with the packaged copy of both packages (needed to play without network). Without it
    /// the player is thin and its first start downloads everything from the CDN.
    /// </summary>
    public bool PackagedCopy { get; init; }

    /// <summary>Faults the CDN server injects.</summary>
    public FaultOptions Faults { get; init; } = FaultOptions.None;

    /// <summary>Skips the two dotnet builds (the module and the player must already be built in Release).</summary>
    public bool NoBuild { get; init; }

    /// <summary>Arguments passed on to the player (window switches such as --screenshot).</summary>
    public IReadOnlyList<string> PlayerArguments { get; init; } = [];

    /// <summary>Data home of the player (its persistent data folder lives below); the workspace's own when null.</summary>
    public string? DataHome { get; init; }

    /// <summary>Where progress lines go, or null.</summary>
    public TextWriter? Progress { get; init; }
}
