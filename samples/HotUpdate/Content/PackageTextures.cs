namespace HotUpdate.Code.Content;

/// <summary>
/// Turns package pictures into paths the UI can draw: the window loads pictures from files, so each
/// picture's bytes from the package are written once into a cache folder under the persistent data folder.
/// </summary>
public sealed class PackageTextures
{
    private readonly IPackageAssets _assets;
    private readonly string _cacheFolder;

    /// <summary>Caches pictures of <paramref name="assets"/> in <paramref name="cacheFolder"/>.</summary>
    public PackageTextures(IPackageAssets assets, string cacheFolder)
    {
        ArgumentNullException.ThrowIfNull(assets);
        ArgumentException.ThrowIfNullOrEmpty(cacheFolder);
        _assets = assets;
        _cacheFolder = Path.GetFullPath(cacheFolder);
    }

    /// <summary>A cache over the same folder for the pictures of another package.</summary>
    public PackageTextures WithAssets(IPackageAssets assets) => new(assets, _cacheFolder);

    /// <summary>
    /// The picture path (absolute, without ".png") for the PNG at <paramref name="location"/> in the package.
    /// </summary>
    /// <exception cref="ContentException">The package has no such picture, or it is not a PNG.</exception>
    public string Resolve(string location)
    {
        byte[] bytes = _assets.ReadBytes(location) ?? throw new ContentException(location + ": the picture is missing from the package.");
        ReadOnlySpan<byte> signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
        if (!bytes.AsSpan().StartsWith(signature))
        {
            throw new ContentException(location + ": the picture is not a PNG file.");
        }

        string name = location.Replace('\\', '/').Replace('/', '_');
        if (name.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
        {
            name = name[..^4];
        }

        string withoutExtension = Path.Combine(_cacheFolder, name);
        string file = withoutExtension + ".png";
        if (!File.Exists(file) || !File.ReadAllBytes(file).AsSpan().SequenceEqual(bytes))
        {
            Directory.CreateDirectory(_cacheFolder);
            string temp = file + ".tmp";
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, file, overwrite: true);
        }

        return withoutExtension;
    }
}
