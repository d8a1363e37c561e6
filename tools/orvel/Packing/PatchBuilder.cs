using System.IO.Hashing;
using System.Security.Cryptography;
using Orvel.Assets;
using Orvel.Engine.Bundles;

namespace Orvel.Tools.Packing;

/// <summary>
/// Writes the patches of a new release's bundles. For each bundle, the bases are the last <see cref="PackOptions.Deltas"/>
/// other versions of the same bundle that the output folder's earlier releases list (their manifests verified with the
/// package's keys, newest release first) and whose files the folder still holds unchanged. A patch turns the base's
/// plain form into the new plain form (<see cref="BundlePlainForm"/>); it is listed only when it is smaller than the
/// bundle and rebuilds the bundle exactly the way a player does (<see cref="BundlePatcher"/>). A patch an earlier
/// release already lists for the same two files is used again, and checked again, rather than made anew.
/// </summary>
internal sealed class PatchBuilder
{
    /// <summary>The zstd level of patches.</summary>
    public const int PatchLevel = BundleCompression.DefaultLevel;

    /// <summary>The file name ending of patch files.</summary>
    public const string Extension = ".delta";

    private readonly PackOptions _options;
    private readonly string _packageFolder;
    private readonly PackageCipher _cipher;
    private readonly IReadOnlyList<PackageManifest> _earlier;

    private PatchBuilder(PackOptions options, string packageFolder, PackageCipher cipher, IReadOnlyList<PackageManifest> earlier)
    {
        _options = options;
        _packageFolder = packageFolder;
        _cipher = cipher;
        _earlier = earlier;
    }

    /// <summary>Reads the earlier releases in the folder: those below <paramref name="release"/> that verify with the keys.</summary>
    public static PatchBuilder Read(PackOptions options, string packageFolder, PackageCipher cipher, ManifestKeys keys, long release)
    {
        var earlier = new List<PackageManifest>();
        if (options.Deltas > 0 && Directory.Exists(packageFolder))
        {
            string prefix = options.PackageName + "_";
            foreach (string path in Directory.EnumerateFiles(packageFolder, prefix + "*.manifest"))
            {
                string version = Path.GetFileName(path)[prefix.Length..^".manifest".Length];
                try
                {
                    var manifest = BuiltReleases.ReadManifest(packageFolder, options.PackageName, version, keys).Manifest;
                    if (manifest.Release < release)
                    {
                        earlier.Add(manifest);
                    }
                }
                catch (PackingException)
                {
                    // Made with other keys, damaged or not a manifest of this package: no base comes from it.
                }
            }
        }
        return new PatchBuilder(options, packageFolder, cipher, earlier.OrderByDescending(m => m.Release).ThenBy(m => m.PackageVersion, StringComparer.Ordinal).ToList());
    }

    /// <summary>The patches of one new bundle, written beside it, or null when it has none.</summary>
    /// <param name="target">The bundle's manifest entry.</param>
    /// <param name="container">Its container before encryption.</param>
    /// <param name="stored">Its stored file.</param>
    public PatchedBundle? For(ManifestBundle target, byte[] container, byte[] stored)
    {
        var bases = _earlier
            .SelectMany(m => m.Bundles.Where(b => b.BundleName == target.BundleName && b.FileName != target.FileName))
            .DistinctBy(b => b.FileName, StringComparer.Ordinal)
            .Take(_options.Deltas)
            .ToList();
        if (bases.Count == 0)
        {
            return null;
        }
        byte[] plain = BundlePlainForm.Decode(container);
        // The record that is signed is the one each patch is checked with.
        var record = new PatchedBundle(target.FileName, plain.LongLength, _options.Compression, []);
        var patches = new List<BundlePatch>(bases.Count);
        foreach (var basis in bases)
        {
            if (Make(record, target, basis, plain, stored) is { } patch)
            {
                patches.Add(patch);
            }
        }
        return record with { Patches = patches };
    }

    private BundlePatch? Make(PatchedBundle record, ManifestBundle target, ManifestBundle basis, byte[] plain, byte[] stored)
    {
        string basePath = Path.Combine(_packageFolder, basis.FileName);
        byte[] baseStored;
        byte[] basePlain;
        try
        {
            var file = new FileInfo(basePath);
            baseStored = !file.Exists ? throw new FileNotFoundException("missing", basePath)
                : file.Length == basis.FileSize ? File.ReadAllBytes(basePath) : [];
            if (baseStored.LongLength != basis.FileSize || !SHA256.HashData(baseStored).AsSpan().SequenceEqual(basis.FileHash))
            {
                Report($"    no patch from {basis.FileName}: the file no longer matches its release");
                return null;
            }
            basePlain = BundlePlainForm.Decode(_cipher.PlayerCipher.DecryptBundle((byte[])baseStored.Clone()));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or BundleFormatException or CryptographicException)
        {
            Report($"    no patch from {basis.FileName}: {(e is FileNotFoundException ? "the file is no longer in the output folder" : "it cannot be read as a bundle of these keys")}");
            return null;
        }

        byte[] patchBytes = Reused(target, basis) ?? BundleDelta.Create(basePlain, plain, PatchLevel);
        if (patchBytes.LongLength >= stored.LongLength)
        {
            Report($"    no patch from {basis.FileName}: it would be {PackageBuilder.Size(patchBytes.Length)}, no smaller than the bundle");
            return null;
        }
        byte[] hash = SHA256.HashData(patchBytes);
        var patch = new BundlePatch(
            basis.FileName, basis.FileSize, basis.FileHash, basePlain.LongLength,
            FileNameOf(target, basis, patchBytes), patchBytes.LongLength, Crc32.HashToUInt32(patchBytes), hash);
        try
        {
            // Exactly what a player does with the files a host would send it.
            BundlePatcher.Rebuild(baseStored, (byte[])patchBytes.Clone(), record with { Patches = [patch] }, patch, target, _cipher.PlayerCipher, _cipher.PlayerCipher);
        }
        catch (Exception e) when (e is AssetPackageException or BundleFormatException or CryptographicException)
        {
            Report($"    no patch from {basis.FileName}: it does not rebuild the bundle exactly ({e.Message})");
            return null;
        }
        PackageBuilder.WriteIfChanged(Path.Combine(_packageFolder, patch.FileName), patchBytes, hash);
        Report($"    patch from {basis.FileName}: {patch.FileName} ({PackageBuilder.Size(patch.FileSize)}, {100.0 * patch.FileSize / stored.LongLength:F2}% of the bundle)");
        return patch;
    }

    /// <summary>
    /// "&lt;bundle&gt;_&lt;16 hex digits&gt;.delta", named by its base and its bytes: patches from two bases can have the
    /// same bytes (when the bases differ only where the new version replaced them), and each base's keeps its own name.
    /// </summary>
    private static string FileNameOf(ManifestBundle target, ManifestBundle basis, byte[] patch)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        sha.AppendData(basis.FileHash);
        sha.AppendData(patch);
        return target.BundleName + "_" + Convert.ToHexStringLower(sha.GetHashAndReset(), 0, 8) + Extension;
    }

    /// <summary>The bytes of a patch between the same two files that an earlier release lists and the folder still holds, or null.</summary>
    private byte[]? Reused(ManifestBundle target, ManifestBundle basis)
    {
        foreach (var manifest in _earlier)
        {
            IReadOnlyDictionary<string, PatchedBundle> listed;
            try
            {
                listed = ManifestPatches.Of(manifest);
            }
            catch (AssetPackageException)
            {
                continue;
            }
            var earlier = listed.GetValueOrDefault(target.FileName)?.Patches.FirstOrDefault(p => p.BaseFileName == basis.FileName);
            string? path = earlier != null ? Path.Combine(_packageFolder, earlier.FileName) : null;
            if (path != null && File.Exists(path) && new FileInfo(path).Length == earlier!.FileSize)
            {
                byte[] bytes = File.ReadAllBytes(path);
                if (SHA256.HashData(bytes).AsSpan().SequenceEqual(earlier.FileHash))
                {
                    return bytes;
                }
            }
        }
        return null;
    }

    private void Report(string line) => _options.Progress?.WriteLine(line);
}
