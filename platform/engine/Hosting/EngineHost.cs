using Orvel.Engine.App;
using Orvel.Engine.Async;
using Orvel.Engine.Hooks;
using Orvel.Engine.Loop;
using Orvel.Engine.Scene;
using Orvel.Engine.Scenes;
using Orvel.Engine.Time;

namespace Orvel.Engine.Hosting;

/// <summary>
/// The engine's host loop. A backend (the window, or <see cref="HeadlessHost"/> in tests) calls
/// <see cref="Start"/> once, then <see cref="Step"/> once per frame until <see cref="IsRunning"/> turns false.
/// A frame: the clocks advance, the installed frame loop runs with the main-thread context current,
/// then objects destroyed during the frame are removed.
/// </summary>
public static class EngineHost
{
    private static int _mainThreadId = -1;
    private static SynchronizationContext? _previousContext;

    /// <summary>Whether the game is running: between <see cref="Start"/> and the end of the loop.</summary>
    public static bool IsRunning { get; private set; }

    /// <summary>Whether a frame is being run right now.</summary>
    public static bool IsInFrame { get; private set; }

    /// <summary>Whether the caller runs on the thread that started the engine.</summary>
    public static bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    /// <summary>
    /// Starts the engine on the calling thread, which becomes the main thread: installs the clock and
    /// settings, then runs the after-assemblies and before-first-scene hooks, waits for
    /// <see cref="EngineOptions.FirstSceneReady"/>, loads the first scene and runs the after-first-scene hooks. Each hook
    /// runs once per process.
    /// </summary>
    /// <exception cref="InvalidOperationException">The engine is already running.</exception>
    public static void Start(EngineOptions? options = null)
    {
        if (IsRunning)
        {
            throw new InvalidOperationException("The engine is already running.");
        }
        options ??= new EngineOptions();
        _mainThreadId = Environment.CurrentManagedThreadId;
        MainThreadContext.Instance.BindToCurrentThread();
        var current = SynchronizationContext.Current;
        _previousContext = current == MainThreadContext.Instance ? null : current;
        SynchronizationContext.SetSynchronizationContext(MainThreadContext.Instance);
        EngineClock.Reset(options.Clock ?? new RealClock());
        Application.Configure(options.Settings ?? ApplicationSettings.LoadDefault());
        Application.ResetQuit();
        IsRunning = true;
        try
        {
            if (options.RunStartupHooks)
            {
                StartupHookRunner.Run(StartupStage.AfterAssembliesLoaded);
                StartupHookRunner.Run(StartupStage.BeforeFirstSceneLoad);
            }
            options.FirstSceneReady?.GetAwaiter().GetResult();
            if (options.FirstScene != null)
            {
                SceneManager.LoadScene(options.FirstScene, SceneLoadMode.Single);
            }
            if (options.RunStartupHooks)
            {
                StartupHookRunner.Run(StartupStage.AfterFirstSceneLoad);
            }
        }
        catch
        {
            // A start that cannot load its first scene leaves nothing running.
            Shutdown();
            throw;
        }
    }

    /// <summary>Runs one frame.</summary>
    /// <exception cref="InvalidOperationException">The engine is not running, a frame is already running, or the caller is not the main thread.</exception>
    public static void Step()
    {
        if (!IsRunning)
        {
            throw new InvalidOperationException("The engine is not running.");
        }
        if (!IsMainThread)
        {
            throw new InvalidOperationException("Frames must be run on the engine's main thread.");
        }
        if (IsInFrame)
        {
            throw new InvalidOperationException("A frame cannot be run from inside a frame.");
        }
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(MainThreadContext.Instance);
        IsInFrame = true;
        try
        {
            EngineClock.BeginFrame();
            FrameLoop.RunFrame();
            DestroyQueue.Flush();
        }
        finally
        {
            IsInFrame = false;
            SynchronizationContext.SetSynchronizationContext(previous);
        }
        if (Application.QuitRequested)
        {
            IsRunning = false;
        }
    }

    /// <summary>
    /// Runs frames until a quit is requested or the token is cancelled, pacing them to the frame
    /// rate (0 runs them back to back). The per-frame callback runs after each frame (a window draws there).
    /// </summary>
    public static void Run(int targetFrameRate = 60, Action? afterFrame = null, CancellationToken cancellationToken = default)
    {
        double frameSeconds = targetFrameRate > 0 ? 1.0 / targetFrameRate : 0;
        var clock = new RealClock();
        double next = clock.ElapsedSeconds;
        while (IsRunning && !cancellationToken.IsCancellationRequested)
        {
            Step();
            afterFrame?.Invoke();
            next += frameSeconds;
            double wait = next - clock.ElapsedSeconds;
            if (wait > 0)
            {
                Thread.Sleep(TimeSpan.FromSeconds(wait));
            }
            else
            {
                next = clock.ElapsedSeconds;
            }
        }
    }

    /// <summary>
    /// Ends the game and clears its state: every object is destroyed at once (destroy hooks run),
    /// pending waits and posted work are dropped, and the quit request is cleared. The installed
    /// frame loop and the record of hooks already run are kept.
    /// </summary>
    public static void Shutdown()
    {
        IsRunning = false;
        DestroyQueue.Clear();
        SceneManager.Reset();
        ComponentRegistry.Clear();
        GameTaskRunner.Reset();
        Application.ResetQuit();
        if (SynchronizationContext.Current == MainThreadContext.Instance)
        {
            SynchronizationContext.SetSynchronizationContext(_previousContext);
        }
        _previousContext = null;
    }
}
