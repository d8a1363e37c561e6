using Orvel.Assets;

namespace Orvel.Core.Update;

/// <summary>
/// When a start runs the last known good release instead of the one the package update made active. A release that
/// is tried (see <see cref="ReleaseStarts"/>) and has begun <see cref="FailedStartLimit"/> starts in a row without
/// reaching the game is skipped: the start after them runs the last known good release. It stays skipped until a
/// newer release (a higher signed release number) is offered, which is then tried like any new release.
/// </summary>
internal static class LastGoodRule
{
    /// <summary>Failed starts in a row after which a release is skipped.</summary>
    public const int FailedStartLimit = 2;

    /// <summary>Whether the active release is the one that failed and is skipped (whether or not there is a release to fall back to).</summary>
    public static bool IsSkipped(InstalledRelease active, ReleaseStarts starts) =>
        starts.Starting is { } tried && starts.Starts >= FailedStartLimit
        && tried.Version == active.Version && active.Release <= tried.Release;

    /// <summary>Whether a start of the active release must be counted before its code runs: it is not the last known good release.</summary>
    public static bool MustCount(InstalledRelease active, ReleaseStarts starts) => starts.LastGood != active;
}
