namespace Orvel.Assets.Tests;

/// <summary>
/// A manifest cipher that, like the XOR one, restores the stored manifest in place and returns the array it was
/// given, so code that keeps using that array after the restore sees the plain manifest instead of the stored one.
/// </summary>
public sealed class InPlaceXorServices : ManifestRestoreService, ManifestProcessService
{
    private const byte Key = 0x5A;

    public byte[] RestoreManifest(byte[] fileData)
    {
        for (int i = 0; i < fileData.Length; i++)
        {
            fileData[i] ^= Key;
        }
        return fileData;
    }

    public byte[] ProcessManifest(byte[] fileData) => RestoreManifest((byte[])fileData.Clone());
}
