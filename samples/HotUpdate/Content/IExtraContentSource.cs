using Orvel.Engine.Async;

namespace HotUpdate.Code.Content;

/// <summary>
/// Brings the extra package up to date and reads its content. Under the launcher this goes through the
/// launcher's package operations; the dev harness reads a folder.
/// </summary>
public interface IExtraContentSource
{
    /// <summary>The extra content, or null when the package cannot be had now (the game runs without it).</summary>
    GameTask<ExtraContent?> LoadAsync(PackageTextures textures);
}
