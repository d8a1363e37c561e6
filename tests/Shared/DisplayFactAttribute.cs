using Orvel.Engine.Window;

namespace Orvel.Tests.Shared;

/// <summary>A test that needs a real display; skipped, with the reason, only when none can be had.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (!GameWindow.IsDisplayAvailable)
        {
            Skip = "No display available: run under xvfb-run (the repository's test command does this) to run the real-window tests.";
        }
    }
}
