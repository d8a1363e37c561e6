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
/// <c>"previous": { ... }</c> (see <see cref="CachedReleases"/>). The launcher's start record lives there too (see
/// <see cref="ReleaseStarts"/>): <c>"lastGood": { "version": ..., "release": 7 }</c> and
/// <c>"starting": { "version": ..., "release": 8, "starts": 1, "fallBackShown": false }</c>. A record that cannot be read
/// counts as none and is logged; it is rewritten by the next accepted release. Every change is one read, change and
/// atomic replace (a temporary file, flushed to the disk, renamed over the record), one change at a time in the process.
/// </summary>
internal static class ReleaseStore
{
    /// <summary>The record's file name in the package's cache folder.</summary>
    public const string FileName = "release.json";

    private const int MaxRecordBytes = 64 * 1024;

    // Housekeeping after a download and the launcher's start record change the same file from different threads.
    private static readonly SemaphoreSlim WriteGate = new(1, 1);
    private static readonly JsonSerializerOptions WriteOptions = new() { WriteIndented = true };
    private static readonly JsonDocumentOptions ReadOptions = new() { AllowDuplicateProperties = false };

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
        await ChangeAsync(packageFolder, record =>
        {
            record["signingKey"] = keyId;
            record["highestRelease"] = release;
        }).ConfigureAwait(false);
    }

    /// <summary>The active release and the one before it as last recorded; either is null when not recorded or malformed.</summary>
    public static async Task<CachedReleases> InstalledAsync(string packageFolder)
    {
        var record = await LoadAsync(Path.Combine(packageFolder, FileName)).ConfigureAwait(false);
        return new CachedReleases(ReadRelease(record?["active"]), ReadRelease(record?["previous"]));
    }

    /// <summary>Records the active release and the one before it (removed from the record when null), keeping every other field.</summary>
    /// <exception cref="IOException">The record cannot be written.</exception>
    public static Task RecordInstalledAsync(string packageFolder, InstalledRelease active, InstalledRelease? previous) =>
        ChangeAsync(packageFolder, record =>
        {
            record["active"] = Node(active);
            if (previous != null)
            {
                record["previous"] = Node(previous);
            }
            else
            {
                record.Remove("previous");
            }
        });

    /// <summary>The start record; <see cref="ReleaseStarts.None"/> without one, and each part that is malformed counts as missing.</summary>
    public static async Task<ReleaseStarts> StartsAsync(string packageFolder) =>
        ReadStarts(await LoadAsync(Path.Combine(packageFolder, FileName)).ConfigureAwait(false));

    /// <summary>
    /// Counts a start of <paramref name="release"/> that begins now: one more of its starts when the record tries it
    /// already, otherwise the first (a release tried before it is no longer tried). Returns the record as it now is.
    /// </summary>
    /// <exception cref="IOException">The record cannot be written.</exception>
    public static async Task<ReleaseStarts> CountStartAsync(string packageFolder, InstalledRelease release)
    {
        ReleaseStarts counted = ReleaseStarts.None;
        await ChangeAsync(packageFolder, record =>
        {
            var now = ReadStarts(record);
            int starts = now.Starting == release ? (int)Math.Min(int.MaxValue, (long)now.Starts + 1) : 1;
            bool shown = now.Starting == release && now.FallBackShown;
            record["starting"] = StartingNode(release, starts, shown);
            counted = now with { Starting = release, Starts = starts, FallBackShown = shown };
        }).ConfigureAwait(false);
        return counted;
    }

    /// <summary>Records that the player was told the release being tried is skipped; nothing changes for another release.</summary>
    /// <exception cref="IOException">The record cannot be written.</exception>
    public static Task RecordFallBackShownAsync(string packageFolder, InstalledRelease skipped) =>
        ChangeAsync(packageFolder, record =>
        {
            var now = ReadStarts(record);
            if (now.Starting == skipped)
            {
                record["starting"] = StartingNode(skipped, now.Starts, fallBackShown: true);
            }
        });

    /// <summary>Records the release as the last known good one; a try of it ends.</summary>
    /// <exception cref="IOException">The record cannot be written.</exception>
    public static Task RecordGoodAsync(string packageFolder, InstalledRelease release) =>
        ChangeAsync(packageFolder, record =>
        {
            record["lastGood"] = Node(release);
            if (ReadStarts(record).Starting == release)
            {
                record.Remove("starting");
            }
        });

    private static ReleaseStarts ReadStarts(JsonObject? record)
    {
        var good = ReadRelease(record?["lastGood"]);
        var node = record?["starting"];
        var starting = ReadRelease(node);
        if (starting == null || node!["starts"] is not JsonValue count || !count.TryGetValue(out int starts) || starts < 1)
        {
            return new ReleaseStarts(good, null, 0, false);
        }
        bool shown = node["fallBackShown"] is JsonValue flag && flag.GetValueKind() == JsonValueKind.True;
        return new ReleaseStarts(good, starting, starts, shown);
    }

    private static JsonObject Node(InstalledRelease release) => new() { ["version"] = release.Version, ["release"] = release.Release };

    private static JsonObject StartingNode(InstalledRelease release, int starts, bool fallBackShown)
    {
        var node = Node(release);
        node["starts"] = starts;
        node["fallBackShown"] = fallBackShown;
        return node;
    }

    /// <summary>Reads the record (none when it cannot be read), changes it and replaces it atomically, one change at a time.</summary>
    private static async Task ChangeAsync(string packageFolder, Action<JsonObject> change)
    {
        string path = Path.Combine(packageFolder, FileName);
        await WriteGate.WaitAsync().ConfigureAwait(false);
        try
        {
            var record = await LoadAsync(path).ConfigureAwait(false) ?? new JsonObject();
            record["format"] = 1;
            change(record);
            await WriteAsync(path, record).ConfigureAwait(false);
        }
        finally
        {
            WriteGate.Release();
        }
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
        try
        {
            byte[] bytes = System.Text.Encoding.UTF8.GetBytes(record.ToJsonString(WriteOptions));
            await using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.Asynchronous))
            {
                await file.WriteAsync(bytes).ConfigureAwait(false);
                // On the disk before it replaces the record: a power cut leaves the old record or the new one.
                file.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            File.Delete(temp);
            throw;
        }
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
            // A repeated name is refused here: read later, it would throw from whatever field access met it first.
            return JsonNode.Parse(bytes, documentOptions: ReadOptions) as JsonObject ?? throw new JsonException("not an object");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            EngineLog.Warning(string.Format(CultureInfo.InvariantCulture, "[Assets] The release record {0} cannot be read and counts as none: {1}", path, e.Message));
            return null;
        }
    }
}
