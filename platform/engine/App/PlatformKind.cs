namespace Orvel.Engine.App;

/// <summary>The kinds of player and editor the engine knows. The member name is the engine's own name of the kind.</summary>
public enum PlatformKind
{
    /// <summary>Desktop player on Linux (x64).</summary>
    LinuxDesktop,
    /// <summary>Desktop player on Windows (x64).</summary>
    WindowsDesktop,
    /// <summary>Desktop player on macOS.</summary>
    MacDesktop,
    /// <summary>Editor on Linux.</summary>
    LinuxEditor,
    /// <summary>Editor on Windows.</summary>
    WindowsEditor,
    /// <summary>Editor on macOS.</summary>
    MacEditor,
    /// <summary>Phone and tablet player on Android.</summary>
    Android,
    /// <summary>Phone and tablet player on iOS.</summary>
    IOS,
    /// <summary>Television player on tvOS.</summary>
    TvOS,
    /// <summary>Headset player on visionOS.</summary>
    VisionOS,
    /// <summary>Browser player.</summary>
    Web,
    /// <summary>Universal Windows app, x86.</summary>
    UniversalWindowsX86,
    /// <summary>Universal Windows app, x64.</summary>
    UniversalWindowsX64,
    /// <summary>Universal Windows app, ARM.</summary>
    UniversalWindowsArm,
    /// <summary>PlayStation 4 console.</summary>
    PlayStation4,
    /// <summary>PlayStation 5 console.</summary>
    PlayStation5,
    /// <summary>Xbox One console.</summary>
    XboxOne,
    /// <summary>Xbox Series console.</summary>
    XboxSeries,
    /// <summary>Nintendo Switch console.</summary>
    Switch,
    /// <summary>Headless server build on Linux.</summary>
    LinuxServer,
}
