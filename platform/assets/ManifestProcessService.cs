namespace Orvel.Assets;

/// <summary>Transforms the plain manifest bytes before the package builder writes them.</summary>
public interface ManifestProcessService
{
    /// <summary>The bytes to store for the plain manifest.</summary>
    byte[] ProcessManifest(byte[] fileData);
}
