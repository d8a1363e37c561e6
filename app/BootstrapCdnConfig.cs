using Orvel.Core;
using Orvel.Engine.App;
using Orvel.Engine.Diagnostics;
using Orvel.Engine.Hooks;
using Orvel.Engine.Scene;
using Orvel.Engine.Scenes;

namespace Orvel.App;

/// <summary>
/// Describes the content delivery network the player's packages are published on. It only reports the CDN
/// address; the launcher's hosts stay as authored.
/// </summary>
public sealed class BootstrapCdnConfig : SceneComponent
{
    /// <summary>The storage bucket on the CDN.</summary>
    [StoredField] internal string bucketId = BuildSettings.CdnBucketId;

    /// <summary>The build version number, the last folder of the CDN path.</summary>
    [StoredField] internal string buildVersion = "251014808";

    /// <summary>
    /// Installs the static scope's cipher machine at start-up, whether or not this component is in a scene. It reads
    /// the same key as the launcher's own start-up step, so whichever runs second installs an equal machine.
    /// </summary>
    [StartupHook(StartupStage.AfterAssembliesLoaded)]
    internal static void SetUpStaticSecretKey() => Bootstrap.InstallStaticSecretKey();

    /// <inheritdoc />
    protected override void OnCreate()
    {
        if (SceneManager.FindComponent<Bootstrap>(includeInactive: true) == null)
        {
            EngineLog.Error("[BootstrapCdnConfig] No Bootstrap component was found in the loaded scenes.");
            return;
        }
        EngineLog.Info("[BootstrapCdnConfig] CDN address set: " + GetHostServerURL());
    }

    private string GetHostServerURL()
    {
        string folder = Application.Platform switch
        {
            PlatformKind.Android => "/Android/main/",
            PlatformKind.IOS => "/IPhone/main/",
            PlatformKind.Web => "/WebGL/main/",
            _ => "/PC/main/",
        };
        // The bucket in the address is the one fixed at build time, whatever the field holds.
        return "https://" + BuildSettings.CdnHost + "/client_api/v1/buckets/" + BuildSettings.CdnBucketId
            + "/entry_by_path/content/?path=" + folder + buildVersion;
    }

    /// <summary>The address as logged, for tests.</summary>
    internal string HostServerUrl => GetHostServerURL();
}
