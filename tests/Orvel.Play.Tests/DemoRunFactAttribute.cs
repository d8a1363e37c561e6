using Orvel.Tests.Shared;
namespace Orvel.Play.Tests;

/// <summary>A demo run in a real window with real X input; skipped, with the reason, when Xvfb or xdotool is missing.</summary>
public sealed class DemoRunFactAttribute : FactAttribute
{
    public DemoRunFactAttribute() => Skip = SkipReason();

    /// <summary>Why a demo run cannot run here, or null.</summary>
    internal static string? SkipReason()
    {
        if (!OperatingSystem.IsLinux())
        {
            return "The demo runs drive a private Xvfb display and run on Linux only.";
        }
        if (!XvfbDisplay.HasTool("xdotool"))
        {
            return "xdotool is missing (apt-get install xdotool): the demo runs need it for X input.";
        }
        if (!XvfbDisplay.HasTool("Xvfb"))
        {
            return "Xvfb is missing (apt-get install xvfb): the demo runs open their window on a private display.";
        }
        return null;
    }
}
