namespace HotUpdate.Code.Content;

/// <summary>
/// Reads the raw bytes of an asset of the game's package by its location
/// ("Assets/HotUpdate/Main/Config/Tuning.json"). The package manager supplies one at run time; the
/// dev harness reads the sample's asset folder.
/// </summary>
public interface IPackageAssets
{
    /// <summary>The asset's bytes, or null when the package has no asset at that location.</summary>
    byte[]? ReadBytes(string location);
}
