namespace Orvel.Assets;

/// <summary>
/// The files a release uses on its host besides its manifest and the version file, read from the signed manifest:
/// today its bundle files. Whatever else a manifest comes to list for download (patch files, say) belongs here too,
/// because publishing copies exactly these files before the manifest and pruning keeps exactly these.
/// </summary>
public static class ReleaseFiles
{
    /// <summary>The files of the release, each once.</summary>
    public static IReadOnlyList<ReleaseFile> Of(PackageManifest manifest)
    {
        ArgumentNullException.ThrowIfNull(manifest);
        var files = new List<ReleaseFile>(manifest.Bundles.Count);
        foreach (var bundle in manifest.Bundles)
        {
            files.Add(new ReleaseFile(bundle.FileName, bundle.FileSize, bundle.FileHash));
        }
        return files;
    }
}
