using Orvel.Core;
using Orvel.Core.Encrypt;
using Orvel.Core.Update;
using Orvel.Engine.Async;
using Orvel.Engine.Diagnostics;

namespace HotUpdate.Code.Content;

/// <summary>
/// The extra package brought up to date through the launcher's public package operations, the way game code
/// updates any further package: create or get it, update it (downloading without asking: it is small), read it.
/// </summary>
public sealed class BootstrapExtraContentSource : IExtraContentSource
{
    private readonly EncryptionOption _encryption;

    /// <summary>Updates the extra package, decrypting it with <paramref name="encryption"/>'s cipher.</summary>
    public BootstrapExtraContentSource(EncryptionOption encryption) => _encryption = encryption;

    /// <inheritdoc/>
    public async GameTask<ExtraContent?> LoadAsync(PackageTextures textures)
    {
        ArgumentNullException.ThrowIfNull(textures);
        try
        {
            var package = Bootstrap.CreateOrGetPackage(ExtraContent.PackageName);
            var callbacks = new PackageInitializationCallbacks
            {
                OnVersionUpdate = version => EngineLog.Info("[HotUpdate] Extra package version " + version),
                OnError = e =>
                {
                    EngineLog.Warning("[HotUpdate] Extra package update failed: " + e.Message);
                    return GameTask.CompletedTask;
                },
            };
            if (!await Bootstrap.UpdatePackage(package, callbacks, _encryption))
            {
                return null;
            }

            return ExtraContent.Load(new PackageAssets(package), textures);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // The game runs without the event; the title screen just shows no event line.
            EngineLog.Warning("[HotUpdate] Extra content unavailable: " + e.Message);
            return null;
        }
    }
}
