using Orvel.Tests.Shared;
namespace Orvel.App.Tests.Window;

/// <summary>A test that drives the real player window with X input; skipped, with the reason, when the tools are missing.</summary>
public sealed class WindowRunFactAttribute : FactAttribute
{
    public WindowRunFactAttribute()
    {
        if (!OperatingSystem.IsLinux())
        {
            Skip = "The real-window run drives an X display and runs on Linux only.";
        }
        else if (!XvfbDisplay.HasTool("xdotool"))
        {
            Skip = "xdotool is missing (apt-get install xdotool): the real-window run needs it for X input.";
        }
        else if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && !XvfbDisplay.HasTool("Xvfb"))
        {
            Skip = "No display and no Xvfb (apt-get install xvfb) to make one.";
        }
    }
}
