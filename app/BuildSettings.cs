using System.Reflection;

namespace Orvel.App;

/// <summary>Values fixed when the player is built (MSBuild properties stored as assembly metadata).</summary>
internal static class BuildSettings
{
    /// <summary>The CDN host name.</summary>
    public static string CdnHost => Read("OrvelCdnHost");

    /// <summary>The CDN bucket id, a UUID in its 36-character text form.</summary>
    public static string CdnBucketId => Read("OrvelCdnBucketId");

    private static string Read(string key) =>
        typeof(BuildSettings).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().FirstOrDefault(a => a.Key == key)?.Value
        ?? throw new InvalidOperationException("The build setting " + key + " is missing from this build.");
}
