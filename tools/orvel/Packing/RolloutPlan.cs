using Orvel.Assets;

namespace Orvel.Tools.Packing;

/// <summary>
/// Where a new pack goes among the releases its output folder lists: its release number (one above the highest
/// listed release made with these keys, or the one given), its signed sections, and the version file that then
/// points at it. A full release (share 100) is named alone. A staged one is named as the candidate beside the
/// current release, which must exist and differ from it; raising the share is packing the same content again with a
/// higher one, and no roll-out in progress is narrowed (installs that took the candidate would be left without it).
/// Everything but the version itself is checked before the pack builds anything.
/// </summary>
internal sealed class RolloutPlan
{
    private readonly PackOptions _options;
    private readonly PackageManifest? _current;

    private RolloutPlan(PackOptions options, long release, PackageManifest? current)
    {
        _options = options;
        Release = release;
        _current = current;
    }

    /// <summary>The release number to sign.</summary>
    public long Release { get; }

    /// <summary>The manifest sections that carry the share.</summary>
    public IReadOnlyDictionary<string, byte[]> Sections => RolloutShare.Sections(_options.Rollout);

    /// <summary>Reads the folder's releases and checks the release number and the share against them, before anything is built.</summary>
    /// <exception cref="PackingException">The release number or the share does not fit the folder's releases.</exception>
    public static RolloutPlan Read(PackOptions options, string packageFolder, ManifestKeys keys)
    {
        ArgumentNullException.ThrowIfNull(options);
        var versions = ReadVersionFile(options, packageFolder);
        var listed = Listed(options, packageFolder, versions, keys);
        long? previous = listed.Count > 0 ? listed.Max(m => m.Release) : null;
        long release = NextRelease(options.Release, previous, packageFolder);
        if (options.Rollout == RolloutShare.Full)
        {
            return new RolloutPlan(options, release, null);
        }
        var current = listed.FirstOrDefault(m => m.PackageVersion == versions?.Current)
            ?? throw new PackingException($"A roll-out goes beside a current release, and {packageFolder} holds none made with these keys; pack with --rollout 100 first.");
        var candidate = listed.FirstOrDefault(m => m.PackageVersion == versions!.Candidate);
        if (candidate != null && RolloutShare.Of(candidate) is int started && options.Rollout < started)
        {
            throw new PackingException($"Version {candidate.PackageVersion} is rolled out to {started}% already, and a smaller share would take it from installs that have it; to stop the roll-out, pack version {current.PackageVersion}'s content again with --rollout 100.");
        }
        return new RolloutPlan(options, release, current);
    }

    /// <summary>The version file that points at the new version: alone, or as the candidate beside the current release.</summary>
    /// <exception cref="PackingException">A staged roll-out of the current release's own content.</exception>
    public PackageVersionFile VersionFileFor(string version)
    {
        if (_current == null)
        {
            return new PackageVersionFile(version);
        }
        if (_current.PackageVersion == version)
        {
            throw new PackingException($"Version {version} is the current release already; a roll-out needs changed content (or --rollout 100 to publish it again).");
        }
        return new PackageVersionFile(_current.PackageVersion, version);
    }

    private static PackageVersionFile? ReadVersionFile(PackOptions options, string packageFolder)
    {
        try
        {
            return BuiltReleases.ReadVersionFile(packageFolder, options.PackageName);
        }
        catch (PackingException e)
        {
            options.Progress?.WriteLine(e.Message + " Releases start at 1.");
            return null;
        }
    }

    /// <summary>The verified manifests of the releases the version file lists; what cannot be read is reported and left out.</summary>
    private static List<PackageManifest> Listed(PackOptions options, string packageFolder, PackageVersionFile? versions, ManifestKeys keys)
    {
        var found = new List<PackageManifest>(2);
        var problems = new List<string>(2);
        foreach (string listed in versions?.Versions ?? [])
        {
            try
            {
                found.Add(BuiltReleases.ReadManifest(packageFolder, options.PackageName, listed, keys).Manifest);
            }
            catch (PackingException e)
            {
                problems.Add(e.Message.TrimEnd('.'));
            }
        }
        string outcome = found.Count == 0 ? "; releases start again at 1." : "; it does not count.";
        foreach (string problem in problems)
        {
            options.Progress?.WriteLine(problem + outcome);
        }
        return found;
    }

    private static long NextRelease(long? given, long? previous, string packageFolder)
    {
        if (given is not long release)
        {
            return (previous ?? 0) + 1;
        }
        if (release < 1 || release <= previous)
        {
            throw new PackingException(release < 1
                ? "The release number must be 1 or more."
                : $"Release {release} is not above release {previous}, which {packageFolder} already holds; players that took it would refuse this one.");
        }
        return release;
    }
}
