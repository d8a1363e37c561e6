using Orvel.Assets;
using Orvel.Core.Update;
using Orvel.Engine.App;
using Orvel.Engine.Async;
using Orvel.Engine.Scenes;

namespace Orvel.Core;

public sealed partial class Bootstrap
{
    private const string PackageStepsPending =
        "The package update, hot code and scene steps of the start-up sequence are not available in this build.";

    /// <summary>
    /// The folder name under which packages for the running player are published, for example "Android" or
    /// "StandaloneLinux64"; editors and kinds without a published folder use the engine's own platform name.
    /// </summary>
    public static string GetPlatform()
    {
        var platform = Application.Platform;
        return platform switch
        {
            PlatformKind.MacDesktop => "StandaloneOSX",
            PlatformKind.WindowsDesktop => "StandaloneWindows64",
            PlatformKind.IOS => "iOS",
            PlatformKind.Android => "Android",
            PlatformKind.LinuxDesktop => "StandaloneLinux64",
            PlatformKind.Web => "WebGL",
            PlatformKind.UniversalWindowsX86 or PlatformKind.UniversalWindowsX64 or PlatformKind.UniversalWindowsArm => "WSAPlayer",
            PlatformKind.PlayStation4 => "PS4",
            PlatformKind.XboxOne => "XboxOne",
            PlatformKind.TvOS => "tvOS",
            PlatformKind.Switch => "Switch",
            PlatformKind.XboxSeries => "GameCoreXboxSeries",
            PlatformKind.PlayStation5 => "PS5",
            PlatformKind.VisionOS => "VisionOS",
            _ => Application.GetPlatformName(platform),
        };
    }

    /// <summary>The package manager's package of that name, created when it has none.</summary>
    /// <exception cref="InvalidOperationException">The package manager is not initialised.</exception>
    /// <exception cref="ArgumentException">The name is not a plain folder name.</exception>
    public static AssetPackage CreateOrGetPackage(string packageName) =>
        AssetPackageManager.TryGetPackage(packageName) ?? AssetPackageManager.CreatePackage(packageName);

    // The operations below run the package update, the code loader and the package's scenes. They are filled
    // in with the package update; until then each fails with NotImplementedException, which the driver's
    // error guard shows and retries like any other failing step.

    /// <summary>
    /// Brings a package up to date: play mode, decryption, app version check (main package), version request,
    /// manifest update and download, reported through <paramref name="callbacks"/>. True when the package is
    /// ready; after false the package has been destroyed. The cipher argument joins with the encryption options.
    /// </summary>
    public static GameTask<bool> UpdatePackage(AssetPackage package, PackageInitializationCallbacks callbacks) =>
        throw new NotImplementedException(PackageStepsPending);

    /// <summary>Clears a package's cached bundle files; true when cleared, otherwise <paramref name="onError"/> is awaited.</summary>
    public static GameTask<bool> DeletePackageCache(AssetPackage package, Func<Exception, GameTask>? onError = null) =>
        throw new NotImplementedException(PackageStepsPending);

    /// <summary>
    /// Loads a scene of a package, reporting through <paramref name="callbacks"/>; on failure the error callback
    /// is awaited, the previously active scene is loaded again and the result is null.
    /// </summary>
    public static GameTask<SceneHandle?> LoadHotUpdateScene(AssetPackage package, string sceneName, SceneLoadCallbacks callbacks, SceneLoadMode loadMode = SceneLoadMode.Single) =>
        throw new NotImplementedException(PackageStepsPending);
}
