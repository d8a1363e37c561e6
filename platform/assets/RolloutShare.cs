namespace Orvel.Assets;

/// <summary>
/// The signed share of a staged roll-out: the manifest section <see cref="SectionName"/>, one byte holding the
/// percentage (1 to 99) of installs that take the release when the version file offers it as the candidate. A
/// manifest without the section is a full release (100). Players from before roll-outs ignore the section.
/// </summary>
public static class RolloutShare
{
    /// <summary>The manifest section that carries the share.</summary>
    public const string SectionName = "rollout";

    /// <summary>The share of a full release.</summary>
    public const int Full = 100;

    /// <summary>The sections of a release rolled out to <paramref name="percent"/>: none for a full release.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The share is not 1 to 100.</exception>
    public static IReadOnlyDictionary<string, byte[]> Sections(int percent)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(percent, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(percent, Full);
        return percent == Full
            ? new Dictionary<string, byte[]>(StringComparer.Ordinal)
            : new Dictionary<string, byte[]>(StringComparer.Ordinal) { [SectionName] = [(byte)percent] };
    }

    /// <summary>The release's share in percent, or null when its section is malformed (not one byte of 1 to 99).</summary>
    public static int? Of(PackageManifest manifest)
    {
        ArgumentNullException.ThrowIfNull(manifest);
        if (!manifest.Sections.TryGetValue(SectionName, out byte[]? data))
        {
            return Full;
        }
        return data is [var percent and >= 1 and < Full] ? percent : null;
    }
}
