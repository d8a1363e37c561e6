using System.Net.NetworkInformation;

namespace Orvel.Engine.App;

/// <summary>Application services: version, platform, folders, network, orientation and quitting.</summary>
public static class Application
{
    private static ApplicationSettings _settings = new();

    /// <summary>The settings in use.</summary>
    public static ApplicationSettings Settings => _settings;

    /// <summary>The application version text from the settings.</summary>
    public static string Version => _settings.Version;

    /// <summary>Whether a quit was requested; the loop ends after the frame in which it was asked.</summary>
    public static bool QuitRequested { get; private set; }

    /// <summary>The resources folder.</summary>
    public static string ResourcesPath => Resolve(_settings.ResourcesPath, "Resources");

    /// <summary>The packaged read-only data folder.</summary>
    public static string PackagedDataPath => Resolve(_settings.PackagedDataPath, "PackagedData");

    /// <summary>The persistent, writable data folder (created on first use).</summary>
    public static string PersistentDataPath
    {
        get
        {
            string path = _settings.PersistentDataPath != null
                ? Resolve(_settings.PersistentDataPath, "")
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), _settings.ProductName);
            Directory.CreateDirectory(path);
            return path;
        }
    }

    /// <summary>The running player's platform kind (<see cref="PlatformOverride"/> when set).</summary>
    public static PlatformKind Platform => PlatformOverride ?? DetectPlatform();

    /// <summary>Makes <see cref="Platform"/> report another kind (tests, and builds for other targets); null detects it.</summary>
    public static PlatformKind? PlatformOverride { get; set; }

    /// <summary>Whether the running player is an editor.</summary>
    public static bool IsEditor => Platform is PlatformKind.LinuxEditor or PlatformKind.WindowsEditor or PlatformKind.MacEditor;

    /// <summary>The engine's own name of a platform kind.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The value is not a known kind.</exception>
    public static string GetPlatformName(PlatformKind kind) =>
        Enum.IsDefined(kind) ? kind.ToString() : throw new ArgumentOutOfRangeException(nameof(kind), "Unknown platform kind.");

    /// <summary>
    /// How the network can be reached: <see cref="NetworkReachabilityOverride"/> when set (offline play
    /// and tests), otherwise a check for an operational non-loopback interface.
    /// </summary>
    public static NetworkReachability NetworkReachability => NetworkReachabilityOverride ?? DetectReachability();

    /// <summary>Forces <see cref="NetworkReachability"/>; null uses the real check.</summary>
    public static NetworkReachability? NetworkReachabilityOverride { get; set; }

    /// <summary>The screen orientation; setting it forces that orientation.</summary>
    public static ScreenOrientation ScreenOrientation { get; set; } = ScreenOrientation.AutoRotation;

    /// <summary>Asks the engine to stop after the current frame.</summary>
    public static void Quit() => QuitRequested = true;

    /// <summary>Replaces the settings (hosts and tests).</summary>
    public static void Configure(ApplicationSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        _settings = settings;
    }

    internal static void ResetQuit() => QuitRequested = false;

    private static PlatformKind DetectPlatform()
    {
        if (OperatingSystem.IsWindows())
        {
            return PlatformKind.WindowsDesktop;
        }
        if (OperatingSystem.IsMacOS())
        {
            return PlatformKind.MacDesktop;
        }
        if (OperatingSystem.IsAndroid())
        {
            return PlatformKind.Android;
        }
        if (OperatingSystem.IsIOS())
        {
            return PlatformKind.IOS;
        }
        if (OperatingSystem.IsTvOS())
        {
            return PlatformKind.TvOS;
        }
        if (OperatingSystem.IsBrowser())
        {
            return PlatformKind.Web;
        }
        return PlatformKind.LinuxDesktop;
    }

    private static NetworkReachability DetectReachability()
    {
        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.OperationalStatus != OperationalStatus.Up || nic.NetworkInterfaceType is NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel)
                {
                    continue;
                }
                return nic.NetworkInterfaceType is NetworkInterfaceType.Wman or NetworkInterfaceType.Wwanpp or NetworkInterfaceType.Wwanpp2
                    ? NetworkReachability.MobileData
                    : NetworkReachability.LocalNetwork;
            }
        }
        catch (NetworkInformationException)
        {
            // No interface information means no usable network.
        }
        return NetworkReachability.NotReachable;
    }

    private static string Resolve(string? configured, string fallback) =>
        Path.GetFullPath(configured ?? fallback, AppContext.BaseDirectory);
}
