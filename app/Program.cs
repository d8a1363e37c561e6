using Orvel.Engine.App;
using Orvel.Engine.Hosting;
using Orvel.Engine.Window;

namespace Orvel.App;

/// <summary>The player's entry point.</summary>
internal static class Program
{
    /// <summary>Folder of the start-up JIT profiles below the persistent data folder.</summary>
    internal const string StartupJitProfileFolder = "Cache";

    private static int Main(string[] args)
    {
        LaunchOptions launch;
        WindowOptions window;
        try
        {
            launch = LaunchOptions.Parse(args);
            window = WindowOptions.FromCommandLine(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine("Usage: Orvel.App [--host URL] [--offline] [--screenshot PATH [--screenshot-frame N] [--exit-after-screenshot]] [--headless [--frames N]]");
            return 2;
        }

        var settings = ApplicationSettings.LoadDefault();
        Application.Configure(settings);
        // First thing after the settings: the methods this start will compile are compiled ahead on spare cores.
        StartupJitProfile.Start(Path.Combine(Application.PersistentDataPath, StartupJitProfileFolder), launch.Headless ? "player-headless" : "player");
        var player = PlayerSettings.Load(AppContext.BaseDirectory);
        var engine = PlayerApp.Prepare(launch, player, settings);

        if (launch.Headless)
        {
            using var host = new HeadlessHost(new HeadlessHostOptions { VirtualTime = false, FrameSeconds = 1.0 / 60, Engine = engine });
            if (launch.Frames > 0)
            {
                host.Step(launch.Frames);
            }
            else
            {
                host.RunUntil(() => false, int.MaxValue);
            }
            return 0;
        }

        window.Title = settings.ProductName;
        window.Engine = engine;
        GameWindow.Run(window);
        return 0;
    }
}
