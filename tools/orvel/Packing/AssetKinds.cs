using Orvel.Engine.Bundles;

namespace Orvel.Tools.Packing;

/// <summary>The bundle asset kind of a file, from its name.</summary>
public static class AssetKinds
{
    private static readonly HashSet<string> TextExtensions = new(StringComparer.OrdinalIgnoreCase)
    {
        ".txt", ".json", ".xml", ".csv", ".md", ".yaml", ".yml", ".ini", ".html", ".css", ".shader",
    };

    private static readonly HashSet<string> ImageExtensions = new(StringComparer.OrdinalIgnoreCase)
    {
        ".png", ".jpg", ".jpeg", ".bmp", ".tga", ".gif", ".qoi",
    };

    /// <summary>Scene documents end in this (the engine's scene-file extension).</summary>
    public const string SceneExtension = ".scene.json";

    /// <summary>The kind of the file; anything unknown (".bytes" among them) is raw bytes.</summary>
    public static BundleAssetKind Of(string fileName)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        if (fileName.EndsWith(SceneExtension, StringComparison.OrdinalIgnoreCase))
        {
            return BundleAssetKind.SceneDocument;
        }
        string extension = Path.GetExtension(fileName);
        return TextExtensions.Contains(extension) ? BundleAssetKind.Text
            : ImageExtensions.Contains(extension) ? BundleAssetKind.Texture
            : BundleAssetKind.Bytes;
    }
}
