namespace Orvel.Assets;

/// <summary>
/// The files a release uses on its host besides its manifest and the version file, read from the signed manifest:
/// its bundle files and the patch files it lists. Publishing copies exactly these files before the manifest and
/// pruning keeps exactly these.
/// </summary>
public static class ReleaseFiles
{
    /// <summary>The files of the release, each once: the bundles, then the patches (none when the patch list is malformed, as players then use none).</summary>
    public static IReadOnlyList<ReleaseFile> Of(PackageManifest manifest)
    {
        ArgumentNullException.ThrowIfNull(manifest);
        var files = new List<ReleaseFile>(manifest.Bundles.Count);
        foreach (var bundle in manifest.Bundles)
        {
            files.Add(new ReleaseFile(bundle.FileName, bundle.FileSize, bundle.FileHash));
        }
        IReadOnlyDictionary<string, PatchedBundle> patched;
        try
        {
            patched = ManifestPatches.Of(manifest);
        }
        catch (AssetPackageException)
        {
            return files;
        }
        foreach (var bundle in manifest.Bundles)
        {
            if (patched.TryGetValue(bundle.FileName, out var patches))
            {
                files.AddRange(patches.Patches.Select(p => new ReleaseFile(p.FileName, p.FileSize, p.FileHash)));
            }
        }
        return files;
    }
}
