using System.Reflection;
using Orvel.Core.Update;
using Orvel.Engine.App;
using Orvel.Engine.Async;

namespace Orvel.Core;

public sealed partial class Bootstrap
{
    private const string PackageStepsPending =
        "The package manager steps of the start-up sequence are not available in this build.";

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

    // The steps below run the package manager, the code loader and the package's scenes. They are filled in
    // together with the package manager; until then each one fails with NotImplementedException, which the
    // driver's error guard shows and retries like any other failing step.

    /// <summary>
    /// Steps 4 to 7 of an attempt: the package manager torn down and initialised again, the main package
    /// created and made the default package, then updated with <paramref name="callbacks"/> and the
    /// configured cipher. False when the attempt must start again.
    /// </summary>
    private GameTask<bool> UpdateMainPackageAsync(PackageInitializationCallbacks callbacks) =>
        throw new NotImplementedException(PackageStepsPending);

    /// <summary>Registers every supplementary metadata module named by the list file at <c>aotDllListFilePath</c>.</summary>
    private void LoadMetadataForAOTAssemblies() => throw new NotImplementedException(PackageStepsPending);

    /// <summary>Installs the cipher machine built from the dynamic secret key asset into the dynamic scope.</summary>
    private GameTask SetUpDynamicSecret() => throw new NotImplementedException(PackageStepsPending);

    /// <summary>Loads the hot-update module's bytes from the main package and loads them into the process.</summary>
    private GameTask<Assembly> LoadHotCodeModuleAsync() => throw new NotImplementedException(PackageStepsPending);

    /// <summary>Loads <c>selectedHotScene</c> from the main package in single-scene mode, reporting through <paramref name="callbacks"/>.</summary>
    private GameTask LoadFirstSceneAsync(SceneLoadCallbacks callbacks) => throw new NotImplementedException(PackageStepsPending);

    /// <summary>Finds and invokes the hot-update module's entry method, awaiting it when it returns an awaitable.</summary>
    private GameTask LoadHotCode(Assembly hotUpdateAss) => throw new NotImplementedException(PackageStepsPending);
}
