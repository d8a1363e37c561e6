using Orvel.Engine.App;
using Orvel.Engine.Hosting;
using Orvel.Engine.Window;

namespace Orvel.App;

/// <summary>The player's entry point.</summary>
internal static class Program
{
    /// <summary>Folder of the start-up JIT profiles below the persistent data folder.</summary>
    internal const string StartupJitProfileFolder = "Cache";

    /// <summary>Exit code of a command line that cannot be run.</summary>
    internal const int UsageExitCode = 2;

    /// <summary>Exit code of a start that failed before the game loop (no display, bad settings, missing files).</summary>
    internal const int StartFailedExitCode = 1;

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
            Console.Error.WriteLine(FirstSentence(e) + " Run Orvel.App --help for the switches.");
            return UsageExitCode;
        }
        if (launch.Help)
        {
            Console.Out.WriteLine(LaunchOptions.Usage);
            return 0;
        }
        if (!launch.Headless && !GameWindow.IsDisplayAvailable)
        {
            Console.Error.WriteLine("No display to open the window on: set DISPLAY (or run under xvfb-run), or pass --headless.");
            return UsageExitCode;
        }

        try
        {
            return Run(launch, window, titleGiven: args.Contains("--title"));
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            // A broken settings file, a missing resource or a window that cannot open: one line, not a stack trace.
            Console.Error.WriteLine("The player could not start: " + e.Message);
            return StartFailedExitCode;
        }
    }

    private static int Run(LaunchOptions launch, WindowOptions window, bool titleGiven)
    {
        var settings = ApplicationSettings.LoadDefault();
        Application.Configure(settings);
        // First thing after the settings: the methods this start will compile are compiled ahead on spare cores.
        StartupJitProfile.Start(Path.Combine(Application.PersistentDataPath, StartupJitProfileFolder), launch.Headless ? "player-headless" : "player");
        var player = PlayerSettings.Load(AppContext.BaseDirectory);
        // The player is prepared on a worker beside the engine's start-up hooks (and the window's set-up); the engine
        // loads the start scene once it is ready.
        var engine = PlayerApp.PrepareOnWorker(launch, player, settings);
        if (!launch.Headless)
        {
            if (!titleGiven)
            {
                window.Title = settings.ProductName;
            }
            window.Engine = engine;
            return RunWindow(window, engine.FirstSceneReady!);
        }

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

    /// <summary>Opens the window (native work on this thread that the preparation does not need), then runs the engine in it until the app quits.</summary>
    private static int RunWindow(WindowOptions window, Task preparation)
    {
        GameWindow gameWindow;
        try
        {
            gameWindow = new GameWindow(window);
        }
        catch
        {
            // The window's own error is the one to show; the preparation is waited for, so it ends before the process does.
            preparation.ContinueWith(static t => _ = t.Exception, TaskScheduler.Default).Wait();
            throw;
        }
        using (gameWindow)
        {
            gameWindow.StartEngine();
            while (gameWindow.RunFrame())
            {
            }
        }
        return 0;
    }

    // ArgumentException appends " (Parameter 'args')" to its message.
    private static string FirstSentence(ArgumentException e) => e.ParamName == null ? e.Message : e.Message.Replace($" (Parameter '{e.ParamName}')", string.Empty, StringComparison.Ordinal);
}
