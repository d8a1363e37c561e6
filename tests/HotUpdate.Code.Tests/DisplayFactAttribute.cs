using Orvel.Engine.Window;

namespace HotUpdate.Code.Tests;

/// <summary>A test that needs a display; skipped with the reason when none is set.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (!GameWindow.IsDisplayAvailable)
        {
            Skip = "No display available: run under xvfb-run to play the game in a real window.";
        }
    }
}
