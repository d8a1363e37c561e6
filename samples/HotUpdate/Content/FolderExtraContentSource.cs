using Orvel.Engine.Async;
using Orvel.Engine.Diagnostics;

namespace HotUpdate.Code.Content;

/// <summary>Extra content read from a folder holding the extra package's "Assets/..." tree.</summary>
public sealed class FolderExtraContentSource : IExtraContentSource
{
    private readonly IPackageAssets _assets;

    /// <summary>Reads the extra package from <paramref name="assets"/>.</summary>
    public FolderExtraContentSource(IPackageAssets assets)
    {
        ArgumentNullException.ThrowIfNull(assets);
        _assets = assets;
    }

    /// <inheritdoc/>
    public GameTask<ExtraContent?> LoadAsync(PackageTextures textures)
    {
        try
        {
            return GameTask.FromResult<ExtraContent?>(ExtraContent.Load(_assets, textures));
        }
        catch (ContentException e)
        {
            EngineLog.Warning("[HotUpdate] Extra content unavailable: " + e.Message);
            return GameTask.FromResult<ExtraContent?>(null);
        }
    }
}
