/*
 * Turns an asset folder, plus optional hot-update code and metadata images, into a signed and
 * encrypted package. Build drives the work: Validate refuses bad options, Collect gathers the
 * entries, and grouping by bundle name fixes the bundle order. Each group is then packed,
 * encrypted, named by its hash and offered to PatchBuilder. The manifest refers to bundles by
 * their place in that order and takes its version from ContentVersion unless the options give one.
 * Files are written in a fixed order: bundles and patches, the manifest, the version files, then
 * the optional built-in copy, taken from the finished folder.
 */
using System.IO.Hashing;
using System.Security.Cryptography;
using System.Text;
using Orvel.Assets;
using Orvel.Core.TolloGen;
using Orvel.Engine.Bundles;
using Tollo.Core;

namespace Orvel.Tools.Packing;

/// <summary>
/// Builds an encrypted package in the CDN layout &lt;out&gt;/&lt;platform&gt;/&lt;package&gt;/: bundle files named by
/// content, the signed and encrypted manifest, the version file, and version.txt with the application version. The
/// same input always gives the same bundle files, so an update downloads only the bundles that changed.
/// </summary>
public static class PackageBuilder
{
    /// <summary>Builds the package.</summary>
    /// <exception cref="PackingException">Bad options, missing input, missing keys or a bad signing key.</exception>
    public static PackResult Build(PackOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        Validate(options);
        var cipher = PackageCipher.Load(options.Encryption, options.ResourcesFolder);
        EncryptionService encryption = new BuildEncryptionService(cipher);
        ManifestProcessService manifestProcess = new BuildManifestProcessService(cipher);
        using var signingKey = LoadSigningKey(options.PrivateKeyPath);

        var entries = Collect(options);
        // The sorted group order is part of the format: a group's index becomes the bundle index
        // stored with each asset, and ContentVersion hashes the bundles in this order.
        var groups = entries
            .GroupBy(e => BundlePlan.BundleNameOf(options.PackageName, e.Location, options.BundleDepth), StringComparer.Ordinal)
            .OrderBy(g => g.Key, StringComparer.Ordinal)
            .ToList();
        string packageFolder = Path.Combine(Path.GetFullPath(options.OutputFolder), options.Platform, options.PackageName);
        var keys = ManifestKeys.Load(options.ResourcesFolder, signingKey, options.Encryption);
        // The plan fixes the release number, which PatchBuilder.Read needs next: it takes patch
        // bases only from manifests with a lower number.
        var plan = RolloutPlan.Read(options, packageFolder, keys);
        var patcher = PatchBuilder.Read(options, packageFolder, cipher, keys, plan.Release);
        var patched = new List<PatchedBundle>();
        // Nothing is created before this point, so bad options, keys or inputs leave the output
        // folder as it was.
        Directory.CreateDirectory(packageFolder);
        // The random name keeps builds that run at the same time out of each other's work folder.
        string work = Path.Combine(Path.GetTempPath(), "orvel-pack-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(work);

        // With only empty assets the sum is 0 and the progress division would give NaN; the floor
        // of 1 makes it print 0.0%. Otherwise 300 of 1200 bytes done prints 25.0%.
        long totalBytes = Math.Max(1, entries.Sum(e => e.Length));
        long doneBytes = 0;
        var bundles = new List<ManifestBundle>(groups.Count);
        var assets = new List<ManifestAsset>(entries.Count);
        try
        {
            Report(options, $"Packing '{options.PackageName}' for {options.Platform} with {options.Encryption}, {options.Compression}: {entries.Count} assets in {groups.Count} bundles.");
            for (int i = 0; i < groups.Count; i++)
            {
                // Collect sorts only the files of the asset folder and appends hot code and
                // metadata after them, so the group is sorted again to keep the container's bytes
                // independent of input order.
                var group = groups[i].OrderBy(e => e.Location, StringComparer.Ordinal).ToList();
                var writer = new BundleWriter(options.Compression);
                foreach (var entry in group)
                {
                    writer.Add(entry.Location, entry.Kind, entry.Read());
                    // The index points into the bundles list, which gains exactly one item per
                    // pass, so a pass must not skip or reorder bundles.
                    assets.Add(new ManifestAsset(entry.Location, i));
                }
                string plainPath = Path.Combine(work, groups[i].Key);
                byte[] container = writer.ToArray();
                // This checksum covers the container before encryption; the manifest entry also
                // carries one of the stored bytes, and the two must not be swapped.
                uint bundleCrc = Crc32.HashToUInt32(container);
                File.WriteAllBytes(plainPath, container);
                var encrypted = encryption.Encrypt(new BundleEncryptInfo(groups[i].Key, plainPath));
                // When the service reports no encryption or returns no data, the plain file itself
                // is stored, so it must not be deleted before this read.
                byte[] stored = encrypted.Encrypted && encrypted.EncryptedData != null ? encrypted.EncryptedData : File.ReadAllBytes(plainPath);
                File.Delete(plainPath);
                byte[] hash = SHA256.HashData(stored);
                // Eight hash bytes give 16 hex digits. The hash is of the stored bytes, so the
                // name follows the encrypted form and not just the assets.
                string fileName = groups[i].Key + "_" + Convert.ToHexStringLower(hash, 0, 8) + ".bundle";
                WriteIfChanged(Path.Combine(packageFolder, fileName), stored, hash);
                var bundle = new ManifestBundle(groups[i].Key, fileName, stored.LongLength, Crc32.HashToUInt32(stored), hash, bundleCrc);
                bundles.Add(bundle);
                doneBytes += group.Sum(e => e.Length);
                Report(options, $"[{i + 1}/{groups.Count}] {100.0 * doneBytes / totalBytes,5:F1}%  {fileName}  ({group.Count} assets, {Size(stored.LongLength)})");
                // Null means no earlier release offers another version of this bundle. If bases
                // exist but each is turned down, the entry still comes back, with an empty patch
                // list.
                if (patcher.For(bundle, container, stored) is { } patches)
                {
                    patched.Add(patches);
                }
            }
        }
        finally
        {
            // Runs on failure too, so no plain container stays behind in the temp folder.
            Directory.Delete(work, recursive: true);
        }

        string version = options.PackageVersion ?? ContentVersion(bundles);
        var versionFile = plan.VersionFileFor(version);
        long release = plan.Release;
        // The patch list goes into the manifest's sections, so the signature made below covers it
        // as well.
        var manifest = new PackageManifest(options.PackageName, version, bundles, assets) { Release = release, Sections = ManifestPatches.AddTo(plan.Sections, patched) };
        try
        {
            // What players will read back: a list they would refuse must never be signed.
            ManifestPatches.Of(manifest);
        }
        catch (AssetPackageException e)
        {
            throw new PackingException("The patch list came out malformed; pack again with --deltas 0 and report this: " + e.Message, e);
        }
        // Signing comes before encryption, so a reader has to decrypt first and verify second, as
        // PreviousRelease does.
        byte[] storedManifest = manifestProcess.ProcessManifest(ManifestSigner.Sign(manifest.ToBytes(), signingKey));
        // The limit applies to the stored size. A build refused here has already written bundles
        // and patches, but the version file still names the previous version.
        if (storedManifest.Length > PackageLayout.MaxManifestFileBytes)
        {
            throw new PackingException($"The manifest would be {Size(storedManifest.Length)}, over the {Size(PackageLayout.MaxManifestFileBytes)} players read; split the assets into more packages.");
        }
        string manifestPath = Path.Combine(packageFolder, PackageLayout.ManifestFileName(options.PackageName, version));
        WriteAtomic(manifestPath, storedManifest);
        // The version file goes last: a client that reads it finds its manifest and bundles already there.
        WriteAtomic(Path.Combine(packageFolder, "version.txt"), Encoding.UTF8.GetBytes(options.AppVersion.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\n"));
        WriteAtomic(Path.Combine(packageFolder, PackageLayout.VersionFileName(options.PackageName)), versionFile.ToBytes());
        Report(options, versionFile.Candidate == null
            ? $"Package version {version}, release {release}: {packageFolder}"
            : $"Package version {version}, release {release}, rolled out to {options.Rollout}% beside version {versionFile.Current}: {packageFolder}");

        string? builtin = options.BuiltinDataFolder != null ? WriteBuiltin(options, packageFolder, bundles, manifestPath, version) : null;
        return new PackResult(packageFolder, version, manifest, manifestPath, builtin);
    }

    /// <summary>
    /// Copies the stored bundles and manifest byte for byte from the finished package folder;
    /// patches are left out. The caller must have checked that BuiltinDataFolder is not null.
    /// </summary>
    private static string WriteBuiltin(PackOptions options, string packageFolder, List<ManifestBundle> bundles, string manifestPath, string version)
    {
        string data = Path.GetFullPath(options.BuiltinDataFolder!);
        string folder = Path.Combine(data, "Packages", options.PackageName);
        // The packaged copy holds one version only; stale bundles would only grow the app.
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
        Directory.CreateDirectory(folder);
        foreach (var b in bundles)
        {
            File.Copy(Path.Combine(packageFolder, b.FileName), Path.Combine(folder, b.FileName));
        }
        File.Copy(manifestPath, Path.Combine(folder, Path.GetFileName(manifestPath)));
        // Unlike the published version file, this one holds just the version text, with no
        // roll-out data.
        File.WriteAllText(Path.Combine(folder, PackageLayout.VersionFileName(options.PackageName)), version);
        // This file sits above the package folders, so packages built into the same data folder
        // share it and the last build sets its number.
        File.WriteAllText(Path.Combine(data, "version.txt"), options.AppVersion.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\n");
        Report(options, $"Built-in copy: {folder}");
        return folder;
    }

    /// <summary>
    /// Throws at the first bad option, before keys are loaded or anything is written.
    /// </summary>
    private static void Validate(PackOptions o)
    {
        if (!Directory.Exists(o.AssetsFolder))
        {
            throw new PackingException($"Asset folder '{o.AssetsFolder}' does not exist.");
        }
        // Catches numbers cast to the enum, which PackageCipher.Load would otherwise report as an
        // ArgumentOutOfRangeException instead of a PackingException.
        if (!Enum.IsDefined(o.Encryption))
        {
            throw new PackingException($"{(int)o.Encryption} is not an encryption option; use Xor, Aes or ChaCha20.");
        }
        if (o.Compression == null)
        {
            throw new PackingException("No bundle compression given; use zstd or none.");
        }
        if (!PlatformNames.IsKnown(o.Platform))
        {
            throw new PackingException($"'{o.Platform}' is not a platform folder name; use one of {string.Join(", ", PlatformNames.Players)}.");
        }
        if (!PackageLayout.IsSafeFileName(o.PackageName))
        {
            throw new PackingException($"'{o.PackageName}' is not a valid package name.");
        }
        // Null is allowed and means the version is derived from the content. A given version
        // becomes part of the manifest's file name.
        if (o.PackageVersion != null && !PackageLayout.IsSafeFileName(o.PackageVersion))
        {
            throw new PackingException($"'{o.PackageVersion}' is not a valid package version.");
        }
        if (o.BundleDepth < 0)
        {
            throw new PackingException("The bundle depth cannot be negative.");
        }
        // Zero turns patches off: PatchBuilder.Read then loads no earlier releases.
        if (o.Deltas is < 0 or > PackOptions.MaxDeltas)
        {
            throw new PackingException($"The number of patched versions must be 0 to {PackOptions.MaxDeltas}, not {o.Deltas}.");
        }
        if (o.Rollout is < 1 or > RolloutShare.Full)
        {
            throw new PackingException($"The roll-out share must be a percentage from 1 to 100, not {o.Rollout}.");
        }
        if (o.AppVersion < 0)
        {
            throw new PackingException("The application version cannot be negative.");
        }
        // The metadata folder is tested through a sample file in it: "Assets/Meta/" becomes
        // "Assets/Meta/x". All three are checked even when no hot code is given.
        foreach (string location in new[] { o.HotCodeLocation, o.MetadataListLocation, o.MetadataFolder.TrimEnd('/') + "/x" })
        {
            if (!BundlePlan.IsValidLocation(location))
            {
                throw new PackingException($"'{location}' is not an asset location of the form Assets/...");
            }
        }
        if (o.HotCodePath != null && !File.Exists(o.HotCodePath))
        {
            throw new PackingException($"Hot-update module '{o.HotCodePath}' does not exist.");
        }
        foreach (string image in o.MetadataImages)
        {
            if (!File.Exists(image))
            {
                throw new PackingException($"Supplementary metadata image '{image}' does not exist.");
            }
        }
    }

    private static List<PackEntry> Collect(PackOptions o)
    {
        var entries = new List<PackEntry>();
        // Comparison is by exact case, so "Assets/a.png" and "Assets/A.png" count as two
        // locations. A clash arises, for example, when the asset folder already holds a file at
        // the hot code's location.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        void Add(PackEntry entry)
        {
            if (!seen.Add(entry.Location))
            {
                throw new PackingException($"Two inputs share the asset location '{entry.Location}'.");
            }
            entries.Add(entry);
        }

        string root = Path.GetFullPath(o.AssetsFolder);
        // A dot at the start of any path part drops the file, so "ui/.cache/a.png" is skipped. The
        // protected-values file is left out only at the root, because its whole relative path is
        // compared.
        var files = Directory.EnumerateFiles(root, "*", new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = FileAttributes.Hidden | FileAttributes.System })
            .Select(f => (Full: f, Relative: Path.GetRelativePath(root, f).Replace('\\', '/')))
            .Where(f => !f.Relative.Split('/').Any(part => part.StartsWith('.')) && f.Relative != ProtectedValues.FileName)
            .OrderBy(f => f.Relative, StringComparer.Ordinal);
        foreach (var (full, relative) in files)
        {
            string location = BundlePlan.LocationRoot + relative;
            if (!BundlePlan.IsValidLocation(location))
            {
                throw new PackingException($"File '{full}' does not give a valid asset location.");
            }
            Add(PackEntry.FromFile(location, AssetKinds.Of(relative), full));
        }
        if (o.HotCodePath != null)
        {
            Add(PackEntry.FromFile(o.HotCodeLocation, BundleAssetKind.Bytes, o.HotCodePath));
        }
        // Hot code without images still gets a metadata list, an empty one.
        if (o.HotCodePath != null || o.MetadataImages.Count > 0)
        {
            string folder = o.MetadataFolder.TrimEnd('/') + "/";
            var list = new List<string?>(o.MetadataImages.Count);
            foreach (string image in o.MetadataImages)
            {
                // Only the file name is kept: "libs/Core.dll" ends as "Core.dll.bytes". Two images
                // of the same name from different folders therefore clash in Add.
                string location = folder + Path.GetFileName(image) + ".bytes";
                Add(PackEntry.FromFile(location, BundleAssetKind.Bytes, image));
                list.Add(location);
            }
            TolloBuiltInTypesRegistration.Init();
            Add(PackEntry.FromBytes(o.MetadataListLocation, BundleAssetKind.Bytes, TolloSerializer.Serialize<List<string?>?>(list)));
        }
        // Must follow the last Add so that it sees the complete set, and comes before Build
        // measures or packs any entry.
        ProtectedValues.Load(root)?.ProtectEntries(entries);
        return entries;
    }

    /// <summary>
    /// The caller owns the returned key and disposes it; on failure it is disposed here.
    /// </summary>
    private static ECDsa LoadSigningKey(string path)
    {
        if (!File.Exists(path))
        {
            throw new PackingException($"Signing key '{path}' does not exist; run 'orvel keys' first.");
        }
        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(File.ReadAllText(path));
            // This error is not one of the types the first catch filters for, so it passes through
            // the bare catch with its own message.
            if (key.KeySize != 256)
            {
                throw new PackingException($"Signing key '{path}' is not a P-256 key.");
            }
            // The result is dropped on purpose: a PEM with only a public key imports without error
            // but throws here, instead of at signing after the bundles are built.
            key.ExportParameters(includePrivateParameters: true);
            return key;
        }
        catch (Exception e) when (e is ArgumentException or CryptographicException)
        {
            key.Dispose();
            throw new PackingException($"Signing key '{path}' is not a PEM private key.", e);
        }
        catch
        {
            key.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Hashes each bundle's name, a newline and its 32-byte file hash, then keeps 6 bytes, giving
    /// 12 hex digits. Equal bundles in equal order give the same version, so an unchanged build
    /// replaces its own manifest file.
    /// </summary>
    private static string ContentVersion(List<ManifestBundle> bundles)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (var b in bundles)
        {
            sha.AppendData(Encoding.UTF8.GetBytes(b.BundleName + "\n"));
            sha.AppendData(b.FileHash);
        }
        return Convert.ToHexStringLower(sha.GetHashAndReset(), 0, 6);
    }

    /// <summary>Writes the file unless it holds these bytes already (by size and SHA-256), by a temporary name and a rename.</summary>
    internal static void WriteIfChanged(string path, byte[] data, byte[] hash)
    {
        // The length test spares hashing files that clearly differ. The hash argument must be the
        // SHA-256 of data, or the comparison means nothing.
        if (File.Exists(path) && new FileInfo(path).Length == data.LongLength)
        {
            using var existing = File.OpenRead(path);
            if (SHA256.HashData(existing).AsSpan().SequenceEqual(hash))
            {
                return;
            }
        }
        WriteAtomic(path, data);
    }

    private static void WriteAtomic(string path, byte[] data)
    {
        // The temporary file lies in the target's folder so that the move is a rename on one
        // volume, and readers do not meet a half-written file.
        string temp = path + ".tmp";
        File.WriteAllBytes(temp, data);
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>A size for progress lines: bytes, KiB or MiB with one decimal.</summary>
    internal static string Size(long bytes) =>
        bytes >= 1 << 20 ? $"{bytes / 1048576.0:F1} MiB" : bytes >= 1 << 10 ? $"{bytes / 1024.0:F1} KiB" : $"{bytes} B";

    /// <summary>
    /// Without a Progress writer the line is dropped.
    /// </summary>
    private static void Report(PackOptions options, string line) => options.Progress?.WriteLine(line);
}
