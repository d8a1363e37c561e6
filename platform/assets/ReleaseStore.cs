using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Orvel.Engine.Diagnostics;
using Orvel.Engine.Web;

namespace Orvel.Assets;

/// <summary>
/// The highest release of a package that this install has accepted, kept beside the package's cache as
/// <c>&lt;cache root&gt;/&lt;package&gt;/release.json</c>:
/// <c>{ "format": 1, "signingKey": "&lt;key id&gt;", "highestRelease": 7 }</c>. The key id is the first 16 bytes, in
/// lower-case hex, of the SHA-256 of the manifest public key's SubjectPublicKeyInfo. A record made under another
/// signing key does not count: a new key starts a new line of releases, and no host can sign for it anyway.
/// Other fields of the record are kept as they are when it is rewritten, so later state (start failures, say) can
/// live in the same file. After an update has brought every file of a release into place, the record also names
/// that release and the one active before it: <c>"active": { "version": "&lt;version&gt;", "release": 8 }</c> and
/// <c>"previous": { ... }</c> (see <see cref="CachedReleases"/>). A record that cannot be read counts as none and is
/// logged; it is rewritten by the next accepted release.
/// </summary>
internal static class ReleaseStore
{
    /// <summary>The record's file name in the package's cache folder.</summary>
    public const string FileName = "release.json";

    private const int MaxRecordBytes = 64 * 1024;

    /// <summary>The highest release accepted under the key, or 0 when there is no record for it.</summary>
    public static async Task<long> HighestAsync(string packageFolder, string keyId)
    {
        var record = await LoadAsync(Path.Combine(packageFolder, FileName)).ConfigureAwait(false);
        return record != null
            && record["signingKey"]?.GetValueKind() == JsonValueKind.String && (string?)record["signingKey"] == keyId
            && record["highestRelease"] is JsonValue value && value.TryGetValue(out long release) && release >= 0
            ? release
            : 0;
    }

    /// <summary>Records the release as the highest accepted under the key when it is higher than the record.</summary>
    /// <exception cref="IOException">The record cannot be written.</exception>
    public static async Task RaiseAsync(string packageFolder, string keyId, long release)
    {
        if (release <= await HighestAsync(packageFolder, keyId).ConfigureAwait(false))
        {
            return;
        }
        string path = Path.Combine(packageFolder, FileName);
        var record = await LoadAsync(path).ConfigureAwait(false) ?? new JsonObject();
        record["format"] = 1;
        record["signingKey"] = keyId;
        record["highestRelease"] = release;
        await WriteAsync(path, record).ConfigureAwait(false);
    }

    /// <summary>The active release and the one before it as last recorded; either is null when not recorded or malformed.</summary>
    public static async Task<CachedReleases> InstalledAsync(string packageFolder)
    {
        var record = await LoadAsync(Path.Combine(packageFolder, FileName)).ConfigureAwait(false);
        return new CachedReleases(ReadRelease(record?["active"]), ReadRelease(record?["previous"]));
    }

    /// <summary>Records the active release and the one before it (removed from the record when null), keeping every other field.</summary>
    /// <exception cref="IOException">The record cannot be written.</exception>
    public static async Task RecordInstalledAsync(string packageFolder, InstalledRelease active, InstalledRelease? previous)
    {
        string path = Path.Combine(packageFolder, FileName);
        var record = await LoadAsync(path).ConfigureAwait(false) ?? new JsonObject();
        record["format"] = 1;
        record["active"] = new JsonObject { ["version"] = active.Version, ["release"] = active.Release };
        if (previous != null)
        {
            record["previous"] = new JsonObject { ["version"] = previous.Version, ["release"] = previous.Release };
        }
        else
        {
            record.Remove("previous");
        }
        await WriteAsync(path, record).ConfigureAwait(false);
    }

    /// <summary>Reads a record held in memory, as <see cref="HighestAsync"/> reads one from disk (the reader's first-use costs).</summary>
    public static bool WarmUp()
    {
        var record = JsonNode.Parse("{ \"format\": 1, \"signingKey\": \"0\", \"highestRelease\": 1 }"u8) as JsonObject;
        return record?["signingKey"]?.GetValueKind() == JsonValueKind.String
            && record["highestRelease"] is JsonValue value && value.TryGetValue(out long release) && release == 1
            && ReadRelease(record["active"]) == null;
    }

    private static InstalledRelease? ReadRelease(JsonNode? node) =>
        node is JsonObject o && o["version"] is JsonValue v && v.GetValueKind() == JsonValueKind.String && (string?)v is { } version
            && PackageLayout.IsSafeFileName(version) && o["release"] is JsonValue r && r.TryGetValue(out long release) && release >= 0
            ? new InstalledRelease(version, release)
            : null;

    private static async Task WriteAsync(string path, JsonObject record)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        string temp = path + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp";
        await File.WriteAllTextAsync(temp, record.ToJsonString(new JsonSerializerOptions { WriteIndented = true })).ConfigureAwait(false);
        File.Move(temp, path, overwrite: true);
    }

    private static async Task<JsonObject?> LoadAsync(string path)
    {
        if (!File.Exists(path))
        {
            return null;
        }
        try
        {
            byte[] bytes = await BoundedBody.ReadFileAsync(path, MaxRecordBytes, CancellationToken.None).ConfigureAwait(false);
            return JsonNode.Parse(bytes) as JsonObject ?? throw new JsonException("not an object");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            EngineLog.Warning(string.Format(CultureInfo.InvariantCulture, "[Assets] The release record {0} cannot be read and counts as none: {1}", path, e.Message));
            return null;
        }
    }
}
