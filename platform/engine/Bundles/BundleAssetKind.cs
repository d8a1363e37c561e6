namespace Orvel.Engine.Bundles;

/// <summary>What an asset in a bundle holds; the bytes are stored as they are in every case.</summary>
public enum BundleAssetKind : byte
{
    /// <summary>Raw bytes (code modules, key files, data).</summary>
    Bytes = 0,

    /// <summary>UTF-8 text.</summary>
    Text = 1,

    /// <summary>An encoded image (PNG and the like), decoded by whoever draws it.</summary>
    Texture = 2,

    /// <summary>A scene document, parsed by the scene loader.</summary>
    SceneDocument = 3,
}
