using Orvel.Tests.Shared;
namespace Orvel.Play.Tests;

/// <summary>A demo run in a real window with real X input; skipped, with the reason, when Xvfb or xdotool is missing.</summary>
public sealed class DemoRunFactAttribute : FactAttribute
{
    public DemoRunFactAttribute()
    {
        if (!OperatingSystem.IsLinux())
        {
            Skip = "The demo runs drive a private Xvfb display and run on Linux only.";
        }
        else if (!XvfbDisplay.HasTool("xdotool"))
        {
            Skip = "xdotool is missing (apt-get install xdotool): the demo runs need it for X input.";
        }
        else if (!XvfbDisplay.HasTool("Xvfb"))
        {
            Skip = "Xvfb is missing (apt-get install xvfb): the demo runs open their window on a private display.";
        }
    }
}
