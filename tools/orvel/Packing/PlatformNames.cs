using Orvel.Engine.App;

namespace Orvel.Tools.Packing;

/// <summary>The platform folder names packages are published under: the launcher's names of the players, and the engine's own names of the other kinds.</summary>
public static class PlatformNames
{
    /// <summary>The launcher's folder names of the players.</summary>
    public static readonly IReadOnlyList<string> Players =
    [
        "StandaloneOSX", "StandaloneWindows64", "iOS", "Android", "StandaloneLinux64", "WebGL", "WSAPlayer",
        "PS4", "XboxOne", "tvOS", "Switch", "GameCoreXboxSeries", "PS5", "VisionOS",
    ];

    /// <summary>Whether <paramref name="name"/> is a folder name the launcher can ask for.</summary>
    public static bool IsKnown(string? name) =>
        name != null && (Players.Contains(name, StringComparer.Ordinal) || Enum.GetNames<PlatformKind>().Contains(name, StringComparer.Ordinal));

    /// <summary>The folder name of the desktop player of the operating system the tool runs on.</summary>
    public static string Current =>
        OperatingSystem.IsWindows() ? "StandaloneWindows64" : OperatingSystem.IsMacOS() ? "StandaloneOSX" : "StandaloneLinux64";
}
