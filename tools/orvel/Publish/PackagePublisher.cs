/*
 * Publishing runs in two phases. The first turns each package folder of the built tree into a
 * PackageToPublish through Find and Read, then vets its target folder, so bad input stops the run
 * before any release file is written. The second walks the packages again and hands the writes to
 * a HostFolder, skipping content the target already holds. A run that failed halfway can therefore
 * be repeated and only writes what is still missing. Failures of the packing and asset helpers are
 * rethrown as PublishException, with a message that names the file or folder concerned.
 */
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;
using Orvel.Assets;
using Orvel.Tools.Packing;

namespace Orvel.Tools.Publish;

/// <summary>
/// Copies built packages to a static host folder in an order that never shows a player part of a release. Each
/// package's files are written in this order, each by a temporary name and a rename: the files its releases use,
/// then their manifests, then version.txt, and the version file last. A player that reads the version file at any
/// moment finds everything it points at already there. Everything is read and verified before the first copy:
/// the version files, each listed manifest (with the app's public key), and the files each release uses.
/// </summary>
public static class PackagePublisher
{
    private const string AppVersionFileName = "version.txt";

    /// <summary>Publishes every package of the built folder.</summary>
    /// <exception cref="PublishException">Bad input, a built package that does not verify, a target that cannot be written, or a failed copy.</exception>
    public static PublishResult Publish(PublishOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        string built = Path.GetFullPath(options.BuiltFolder);
        string target = Path.GetFullPath(options.TargetFolder);
        if (!Directory.Exists(built))
        {
            throw new PublishException($"Built folder '{built}' does not exist.");
        }
        // Tested both ways because either folder could contain the other; equal paths are refused
        // too, since Inside counts a folder as inside itself. An overlap would let copying and
        // pruning change the build that is being read.
        if (Inside(target, built) || Inside(built, target))
        {
            throw new PublishException($"The target '{target}' and the built folder '{built}' must be separate folders.");
        }
        // The key stays open until Publish returns, which covers the manifest reads of the built
        // folder and of the target.
        using var publicKey = LoadPublicKey(options.SettingsFile);
        var keys = ManifestKeys.Load(options.ResourcesFolder, publicKey);
        if (!keys.HasCipher)
        {
            throw new PublishException($"'{Path.GetFullPath(options.ResourcesFolder)}' holds no key assets to read the manifests with; give the app's resources folder with --resources.");
        }
        // ToList makes the lazy query run here. Without it, Read would run during the later loops,
        // after writing had begun, and again on each pass.
        var packages = Find(built).Select(p => Read(built, p.Platform, p.Package, keys)).ToList();
        if (packages.Count == 0)
        {
            throw new PublishException($"'{built}' holds no built package (<platform>/<package>/<package>.version); give the folder 'orvel pack --out' wrote.");
        }
        // Built in the order of packages, so index i names a package and its own target folder in
        // both loops below.
        var hosts = packages.Select(p => new HostFolder(Path.Combine(target, p.RelativeFolder))).ToList();
        // A loop of its own, so that a refusal for the last package comes before the first
        // package's files are copied. The age check goes first because CheckWritable creates the
        // folder.
        for (int i = 0; i < packages.Count; i++)
        {
            CheckNotOlder(packages[i], hosts[i], keys);
            hosts[i].CheckWritable();
        }

        int copied = 0, unchanged = 0, removed = 0;
        long bytes = 0;
        for (int i = 0; i < packages.Count; i++)
        {
            var (package, host) = (packages[i], hosts[i]);
            // Counts and reports one file. The held test compares content, not dates, and the
            // totals grow only after write returns, so a failed write is never counted as copied.
            void Put(string name, long size, Func<bool> held, Action write)
            {
                if (held())
                {
                    unchanged++;
                    return;
                }
                write();
                copied++;
                bytes += size;
                options.Progress?.WriteLine($"  + {package.RelativeFolder}/{name}  ({Size(size)})");
            }

            // Read compared only the lengths of these files; Copy hashes the bytes as they pass
            // and throws before the rename if they differ from the manifest.
            foreach (var file in package.Files)
            {
                Put(file.FileName, file.Size, () => host.Holds(file), () => host.Copy(Path.Combine(package.Source, file.FileName), file));
            }
            foreach (var manifest in package.Manifests)
            {
                string name = PackageLayout.ManifestFileName(package.Name, manifest.Manifest.PackageVersion);
                Put(name, manifest.Stored.Length, () => host.Holds(name, manifest.Stored), () => host.Write(name, manifest.Stored));
            }
            // Null when the build has no version.txt; a copy already on the target then stays as
            // it is, and the keep set below spares it from pruning.
            if (package.AppVersionFile is byte[] appVersion)
            {
                Put(AppVersionFileName, appVersion.Length, () => host.Holds(AppVersionFileName, appVersion), () => host.Write(AppVersionFileName, appVersion));
            }
            byte[] versionFile = package.VersionFile.ToBytes();
            string versionName = PackageLayout.VersionFileName(package.Name);
            Put(versionName, versionFile.Length, () => host.Holds(versionName, versionFile), () => host.Write(versionName, versionFile));

            // Runs only after the new version file is in place, so files that only older releases
            // use stay until the target no longer points at them. Left-over temporary files go
            // too, as their names are not in the keep set.
            if (options.Prune)
            {
                var keep = package.Files.Select(f => f.FileName)
                    .Concat(package.Manifests.Select(m => PackageLayout.ManifestFileName(package.Name, m.Manifest.PackageVersion)))
                    .Append(versionName).Append(AppVersionFileName)
                    .ToHashSet(StringComparer.Ordinal);
                foreach (string name in host.Prune(keep))
                {
                    removed++;
                    options.Progress?.WriteLine($"  - {package.RelativeFolder}/{name}");
                }
            }
            options.Progress?.WriteLine($"Published {package.RelativeFolder}: {Describe(package.VersionFile)}.");
        }
        return new PublishResult(packages.Select(p => p.RelativeFolder).ToList(), copied, bytes, unchanged, removed);
    }

    /// <summary>The &lt;platform&gt;/&lt;package&gt;/ folders of the built folder that hold a version file.</summary>
    private static List<(string Platform, string Package)> Find(string built)
    {
        var found = new List<(string, string)>();
        try
        {
            // Sorted because the file system promises no order; packages are then published and
            // reported in the same order on each run.
            foreach (string platform in Directory.EnumerateDirectories(built).Order(StringComparer.Ordinal))
            {
                foreach (string package in Directory.EnumerateDirectories(platform).Order(StringComparer.Ordinal))
                {
                    string name = Path.GetFileName(package);
                    // The version file must carry the folder's own name. Other folders are skipped
                    // without an error, so Publish checks for an empty result itself.
                    if (PackageLayout.IsSafeFileName(name) && File.Exists(Path.Combine(package, PackageLayout.VersionFileName(name))))
                    {
                        found.Add((Path.GetFileName(platform), name));
                    }
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PublishException($"Built folder '{built}' cannot be read: {e.Message}", e);
        }
        return found;
    }

    private static PackageToPublish Read(string built, string platform, string name, ManifestKeys keys)
    {
        string source = Path.Combine(built, platform, name);
        try
        {
            var versions = BuiltReleases.ReadVersionFile(source, name)!;
            var manifests = versions.Versions.Select(v => BuiltReleases.ReadManifest(source, name, v, keys)).ToList();
            // Keyed by file name, so a file shared by two releases is copied once.
            var files = new Dictionary<string, ReleaseFile>(StringComparer.Ordinal);
            foreach (var manifest in manifests)
            {
                foreach (var file in ReleaseFiles.Of(manifest.Manifest))
                {
                    // Length is a cheap first test that avoids hashing here. It runs for each
                    // release before TryAdd, so two releases listing one name with different sizes
                    // cannot both pass.
                    var existing = new FileInfo(Path.Combine(source, file.FileName));
                    if (!existing.Exists || existing.Length != file.Size)
                    {
                        throw new PublishException(existing.Exists
                            ? $"'{existing.FullName}' holds {existing.Length} bytes, not the {file.Size} that version {manifest.Manifest.PackageVersion} lists."
                            : $"'{existing.FullName}', a file of version {manifest.Manifest.PackageVersion}, is missing.");
                    }
                    files.TryAdd(file.FileName, file);
                }
            }
            string appVersion = Path.Combine(source, AppVersionFileName);
            byte[]? appVersionBytes = File.Exists(appVersion) ? ReadSmall(appVersion) : null;
            return new PackageToPublish(name, platform + "/" + name, source, versions, manifests, files.Values.ToList(), appVersionBytes);
        }
        catch (PackingException e)
        {
            throw new PublishException(e.Message, e);
        }
    }

    /// <summary>Refuses to replace releases on the target with older ones, which players that took them would refuse.</summary>
    private static void CheckNotOlder(PackageToPublish package, HostFolder host, ManifestKeys keys)
    {
        // The highest release number among the versions the target offers, or 0 when it has no
        // version file. With 7 and 9 on the target, a build whose highest is 8 is refused, while 9
        // passes, so the same build can be published again.
        long published;
        try
        {
            var versions = BuiltReleases.ReadVersionFile(host.Path, package.Name);
            published = versions?.Versions.Max(v => BuiltReleases.ReadManifest(host.Path, package.Name, v, keys).Manifest.Release) ?? 0;
        }
        catch (PackingException)
        {
            // What the target holds cannot be read as a release made with these keys: it is replaced.
            return;
        }
        long publishing = package.Manifests.Max(m => m.Manifest.Release);
        if (publishing < published)
        {
            throw new PublishException($"'{host.Path}' offers release {published}, newer than release {publishing} in the built folder; players that took it would refuse the older one. Publish the newer build, or pack again for a new release.");
        }
    }

    /// <summary>
    /// The caller owns the returned key and must dispose it.
    /// </summary>
    private static ECDsa LoadPublicKey(string settingsFile)
    {
        string path = Path.GetFullPath(settingsFile);
        string? pem;
        try
        {
            // A file over 1 MiB, or one whose root is not a JSON object, gives null and ends in
            // the missing-key error below, as does a value that is not a string.
            var settings = new FileInfo(path).Length <= 1 << 20 ? JsonNode.Parse(File.ReadAllText(path)) as JsonObject : null;
            pem = settings?[KeyTool.PublicKeyProperty] is JsonValue value && value.TryGetValue(out string? text) ? text : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            throw new PublishException($"Settings file '{path}' cannot be read: {e.Message}", e);
        }
        if (string.IsNullOrWhiteSpace(pem))
        {
            throw new PublishException($"Settings file '{path}' has no {KeyTool.PublicKeyProperty}; give the app's asset-settings.json with --settings.");
        }
        try
        {
            return ManifestSigner.ImportPublicKey(pem);
        }
        catch (AssetPackageException e)
        {
            throw new PublishException($"Settings file '{path}': {e.Message}", e);
        }
    }

    private static byte[] ReadSmall(string path)
    {
        try
        {
            // The length is checked first, so an oversized file is never loaded into memory.
            return new FileInfo(path).Length <= PackageLayout.MaxVersionFileBytes
                ? File.ReadAllBytes(path)
                : throw new PublishException($"'{path}' is larger than the {PackageLayout.MaxVersionFileBytes / 1024} KiB players read.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PublishException($"'{path}' cannot be read: {e.Message}", e);
        }
    }

    /// <summary>
    /// Works on full paths. For the folder /a/built, /a/built/x gives "x" and is inside, while
    /// /a/out gives "../out" and is not.
    /// </summary>
    private static bool Inside(string path, string folder)
    {
        string relative = Path.GetRelativePath(folder, path);
        // The separator matters: a child folder named "..x" also starts with two dots but is still
        // inside.
        bool above = relative == ".." || relative.StartsWith(".." + Path.DirectorySeparatorChar, StringComparison.Ordinal);
        // GetRelativePath returns the path itself, still rooted, when the two share no root, as
        // with different Windows drives.
        return !above && !Path.IsPathRooted(relative);
    }

    private static string Describe(PackageVersionFile versions) =>
        versions.Candidate == null ? $"version {versions.Current}" : $"version {versions.Current}, and {versions.Candidate} as the roll-out candidate";

    /// <summary>
    /// Picks the largest unit that fits: 1023 stays in bytes, 1536 becomes 1.5 KiB and 1048576
    /// becomes 1.0 MiB.
    /// </summary>
    private static string Size(long bytes) =>
        bytes >= 1 << 20 ? $"{bytes / 1048576.0:F1} MiB" : bytes >= 1 << 10 ? $"{bytes / 1024.0:F1} KiB" : $"{bytes} B";
}
