using Orvel.Engine.Hosting;

namespace Orvel.Engine.Window.Tests;

/// <summary>One real window for the whole test class (one window per process).</summary>
public sealed class WindowFixture : IDisposable
{
    public WindowFixture()
    {
        if (!GameWindow.IsDisplayAvailable)
        {
            return;
        }
        EngineHost.Shutdown();
        Window = new GameWindow(new WindowOptions { Title = "Orvel window tests", VSync = false, TargetFrameRate = 0 });
        Window.StartEngine();
    }

    public GameWindow? Window { get; }

    public static string OutputFolder
    {
        get
        {
            string dir = Path.Combine(AppContext.BaseDirectory, "screenshots");
            Directory.CreateDirectory(dir);
            return dir;
        }
    }

    /// <summary>Destroys every object of the last test and restarts the engine.</summary>
    public void ResetScene()
    {
        EngineHost.Shutdown();
        EngineHost.Start(new EngineOptions { RunStartupHooks = false });
        Engine.UI.UiSystem.ResetPointer();
    }

    public void Dispose() => Window?.Dispose();
}
