namespace Orvel.Assets;

/// <summary>
/// What this install knows about starting a package's releases, kept in <c>&lt;cache root&gt;/&lt;package&gt;/release.json</c>
/// beside the releases the cache holds: the last release whose start reached the game (the last known good one), and the
/// release being tried since, with the number of its starts that began without reaching the game. A start that is
/// still running counts among them until it is recorded as good, so a start that ended in any way before that, a
/// killed process included, stays counted.
/// </summary>
/// <param name="LastGood">The last release recorded as started, or null when none is.</param>
/// <param name="Starting">The release being tried, or null when none is.</param>
/// <param name="Starts">Starts of <paramref name="Starting"/> that have not reached the game (0 without one).</param>
/// <param name="FallBackShown">Whether the player was told that <paramref name="Starting"/> is skipped.</param>
public sealed record ReleaseStarts(InstalledRelease? LastGood, InstalledRelease? Starting, int Starts, bool FallBackShown)
{
    /// <summary>No record: no release started yet and none being tried.</summary>
    public static ReleaseStarts None { get; } = new(null, null, 0, false);

    /// <summary>The failed starts of <paramref name="release"/> this record counts (0 for any other release).</summary>
    public int FailedStartsOf(InstalledRelease release) => Starting == release ? Starts : 0;
}
