namespace Orvel.Assets;

/// <summary>Names of the named parameters a file system reads.</summary>
public static class FileSystemParameterNames
{
    /// <summary>The <see cref="ManifestRestoreService"/> through which every manifest read of the file system goes.</summary>
    public const string ManifestServices = "MANIFEST_SERVICES";
}
