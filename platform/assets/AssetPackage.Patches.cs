using Orvel.Engine.Diagnostics;

namespace Orvel.Assets;

/// <summary>The choice of the patch a missing bundle travels as.</summary>
public sealed partial class AssetPackage
{
    /// <summary>The manifest's patches; none, with a log line, when its patch list is malformed (bundles then travel whole).</summary>
    private IReadOnlyDictionary<string, PatchedBundle> PatchesOf(PackageManifest manifest)
    {
        try
        {
            return ManifestPatches.Of(manifest);
        }
        catch (AssetPackageException e)
        {
            EngineLog.Warning($"[Assets] Version {manifest.PackageVersion} of package '{PackageName}' lists no usable patches: {e.Message}");
            return new Dictionary<string, PatchedBundle>();
        }
    }

    /// <summary>
    /// The smallest patch of the bundle that is smaller than the bundle and starts from a base file this install holds
    /// (by name and size; its SHA-256 is checked before the patch travels), or null. Patches need the cipher both ways
    /// (<see cref="BundleRecodeService"/>) on the file system of the base and on the cache.
    /// </summary>
    private PatchPlan? PlanPatch(ManifestBundle bundle, IReadOnlyDictionary<string, PatchedBundle> patched)
    {
        if (_cache == null || !patched.TryGetValue(bundle.FileName, out var record) || !TryGetCipher(_cache, out var cipher))
        {
            return null;
        }
        foreach (var patch in record.Patches.Where(p => p.FileSize < bundle.FileSize).OrderBy(p => p.FileSize))
        {
            if (Locate(patch.BaseFileName, patch.BaseFileSize) is var (path, fs) && TryGetCipher(fs, out var baseCipher))
            {
                return new PatchPlan(record, patch, path, baseCipher, cipher);
            }
        }
        return null;
    }

    /// <summary>The file system's cipher both ways: none for plain files, the decryption service when it offers both.</summary>
    private static bool TryGetCipher(FileSystemParameters fs, out BundleRecodeService? cipher)
    {
        cipher = fs.DecryptionServices as BundleRecodeService;
        return fs.DecryptionServices == null || cipher != null;
    }
}
