namespace Orvel.Assets;

/// <summary>Turns a stored manifest file back into the plain manifest; every manifest read goes through it.</summary>
public interface ManifestRestoreService
{
    /// <summary>The plain manifest from the whole stored file.</summary>
    byte[] RestoreManifest(byte[] fileData);
}
