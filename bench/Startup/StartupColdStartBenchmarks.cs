using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Orvel.Assets;
using Orvel.Core;
using Orvel.Core.Misc;
using Orvel.Engine.App;
using Orvel.Engine.Async;
using Orvel.Engine.Diagnostics;
using Orvel.Engine.Hosting;
using Orvel.Engine.Input;
using Orvel.Engine.Scenes;
using Orvel.Engine.UI;
using Orvel.Engine.Window;
using Orvel.Store;
using Orvel.Store.Testing;

namespace Orvel.Benchmarks.Startup;

/// <summary>
/// Cold start, one fresh process per launch, headless with frames run back to back: a bare app (the engine and
/// a one-label first scene, first frame) against the player's start scene driven from the login to the entry
/// method of the hot-update module, with everything on disk (packaged copy, nothing to download; the two version
/// requests go to a CDN server on loopback, in a process of its own). Every run keeps the engine's start-up JIT
/// profile, as the player does; a missing profile is recorded by one unmeasured launch first. The launcher run's
/// step times (with frames per step) are printed by each launch; ORVEL_BENCH_FRAMES=1 prints every frame's time and
/// ORVEL_BENCH_JIT=1 the methods compiled on the main thread.
/// The window variants need a display (run under xvfb-run on a machine without one). One launch for profiling:
/// <c>dotnet Orvel.Benchmarks.dll --startup-once LauncherWindowToEntry</c>.
/// </summary>
[SimpleJob(RunStrategy.ColdStart, launchCount: 10, warmupCount: 0, iterationCount: 1, id: "ColdStart")]
public class StartupColdStartBenchmarks
{
    private const string BareScene = """
        { "name": "Bare", "objects": [ { "name": "Screen", "components": [ { "type": "Orvel.Engine.UI.UiCanvas, Orvel.Engine" } ],
          "children": [ { "name": "Label", "components": [ { "type": "Orvel.Engine.UI.UiText, Orvel.Engine", "fields": { "Text": "Orvel" } } ] } ] } ] }
        """;

    private static readonly List<(string Step, double Ms)> Steps = new();
    private static int _frames;
    private static UiText? _status;
    private static readonly bool PrintFrames = Environment.GetEnvironmentVariable("ORVEL_BENCH_FRAMES") == "1";
    private StartupBenchWorkspace _workspace = null!;
    private StartupCdnProcess _server = null!;
    private ApplicationSettings _settings = null!;

    /// <summary>One launch of the named benchmark in this process, with its steps printed.</summary>
    public static void RunOnce(string method)
    {
        var bench = new StartupColdStartBenchmarks();
        bench.Setup();
        try
        {
            var watch = Stopwatch.StartNew();
            typeof(StartupColdStartBenchmarks).GetMethod(method)!.Invoke(bench, null);
            Console.WriteLine("// " + method + ": " + watch.Elapsed.TotalMilliseconds.ToString("F1", CultureInfo.InvariantCulture) + " ms");
        }
        finally
        {
            // A failed launch must not leave its CDN server process behind.
            bench.Cleanup();
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        _workspace = StartupBenchWorkspace.Open();
        // "Everything cached" includes the JIT profiles: one unmeasured launch records each that is missing.
        foreach (string method in new[] { nameof(BareApp), nameof(BareWindowApp), nameof(LauncherToEntry), nameof(LauncherWindowToEntry) })
        {
            _workspace.PrimeJitProfile(method);
        }
        _server = StartupCdnProcess.Start(_workspace.Cdn, "/" + Bootstrap.GetPlatform() + "/main/version.txt");
        _settings = new ApplicationSettings
        {
            Version = "1.2.0",
            ResourcesPath = _workspace.Resources,
            PackagedDataPath = _workspace.PackagedData,
            PersistentDataPath = Path.Combine(_workspace.Root, "persistent"),
        };
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _server.Dispose();
        if (Steps.Count > 0)
        {
            Console.WriteLine("// Startup steps (ms): " + string.Join(", ", Steps.Select(s => s.Step + "=" + s.Ms.ToString("F1", CultureInfo.InvariantCulture))));
        }
    }

    /// <summary>The engine with a one-label first scene, up to the end of its first frame.</summary>
    [Benchmark(Baseline = true)]
    public void BareApp()
    {
        StartJitProfile(nameof(BareApp));
        SceneManager.Register(SceneDocument.Parse(Encoding.UTF8.GetBytes(BareScene), "bare"));
        EngineHost.Start(new EngineOptions { Settings = _settings, FirstScene = "Bare" });
        EngineHost.Step();
        EngineHost.Shutdown();
        AddJitTime();
    }

    /// <summary>The same bare app in a window: window, engine, first frame drawn.</summary>
    [Benchmark]
    public void BareWindowApp()
    {
        StartJitProfile(nameof(BareWindowApp));
        var watch = Stopwatch.StartNew();
        _lastMark = 0;
        SceneManager.Register(SceneDocument.Parse(Encoding.UTF8.GetBytes(BareScene), "bare"));
        Mark("prepare", watch);
        using var window = new GameWindow(WindowOptions(new EngineOptions { Settings = _settings, FirstScene = "Bare" }));
        Mark("window", watch);
        window.StartEngine();
        Mark("engine start", watch);
        window.RunFrame();
        Mark("first frame", watch);
        AddJitTime();
    }

    /// <summary>
    /// Reference, not a part of either app: a fresh process's first HTTP GET through the base library's client (the
    /// application version file on the loopback CDN), the kind of exchange every launcher start makes before its
    /// manifest update and the wait after it.
    /// </summary>
    [Benchmark]
    public void FirstHttpGet()
    {
        using var client = new HttpClient();
        _ = client.GetByteArrayAsync(new Uri(_server.BaseUrl + "/" + Bootstrap.GetPlatform() + "/main/" + Bootstrap.VERSION_FILE_NAME)).GetAwaiter().GetResult();
    }

    /// <summary>The player's start scene from engine start to the hot-update module's entry method.</summary>
    [Benchmark]
    public void LauncherToEntry()
    {
        StartJitProfile(nameof(LauncherToEntry));
        RunLauncher(null);
    }

    /// <summary>The launcher run in a window, every frame drawn.</summary>
    [Benchmark]
    public void LauncherWindowToEntry()
    {
        StartJitProfile(nameof(LauncherWindowToEntry));
        RunLauncher(WindowOptions(null));
    }

    private static WindowOptions WindowOptions(EngineOptions? engine) =>
        // Frames back to back in both window runs: the comparison is of work, not of frame pacing.
        new() { Title = "Orvel", VSync = false, TargetFrameRate = 0, Engine = engine };

    private void RunLauncher(WindowOptions? windowOptions)
    {
        var watch = Stopwatch.StartNew();
        _lastMark = 0;
        using var log = EngineLog.Capture();
        // As the player does: prepared on a worker beside the engine's start-up hooks and the window's set-up.
        var prepared = Task.Run(() => Prepare(watch));
        var engine = new EngineOptions { Settings = _settings, FirstScene = "Start", FirstSceneReady = prepared };
        GameWindow? window = null;
        if (windowOptions != null)
        {
            windowOptions.Engine = engine;
            window = new GameWindow(windowOptions);
            Mark("window", watch);
            window.StartEngine();
            _step = () => window.RunFrame();
        }
        else
        {
            EngineHost.Start(engine);
            _step = EngineHost.Step;
        }
        Steps.Add(("(prepare, on a worker)", prepared.Result));
        Mark("engine start", watch);
        var screen = SceneManager.FindObject("StartScreen")!;
        var status = screen.Find("Status")!.GetComponent<UiText>()!;
        _status = status;
        InputRouter.Click(screen.Find("LoginButton")!);
        var start = screen.Find("StartButton")!;
        Until(() => start.ActiveSelf && start.GetComponent<UiButton>()!.Interactable);
        Mark("login", watch);
        InputRouter.Click(start);

        string last = string.Empty;
        double since = watch.Elapsed.TotalMilliseconds;
        Until(() =>
        {
            string now = status.Text;
            if (now != last)
            {
                double t = watch.Elapsed.TotalMilliseconds;
                if (last.Length > 0)
                {
                    Steps.Add((last + " [" + _frames + " frames]", t - since));
                }
                _frames = 0;
                last = now;
                since = t;
            }
            if (MessageBox.ActiveCount > 0)
            {
                throw new InvalidOperationException("The start-up showed a dialog; status: " + now);
            }
            return log.Entries.Any(e => e.Message.StartsWith(StartupBenchWorkspace.EntryLogPrefix, StringComparison.Ordinal));
        });
        Steps.Add((last + " (to entry)", watch.Elapsed.TotalMilliseconds - since));
        // The metadata step runs inside one frame, so its own stopwatch line gives its share.
        string? metadata = log.Entries.Select(e => e.Message).FirstOrDefault(m => m.StartsWith("[AOT] Sync total=", StringComparison.Ordinal));
        if (metadata != null)
        {
            Steps.Add(("metadata (within the frame above)", double.Parse(metadata["[AOT] Sync total=".Length..metadata.IndexOf("ms", StringComparison.Ordinal)], CultureInfo.InvariantCulture)));
        }
        _lastMark = watch.Elapsed.TotalMilliseconds;
        Mark("total", watch, fromStart: true);
        AddJitTime();
        // A release not yet recorded as good counts as a failed start unless the game's first frame runs: the launch
        // that counted it (the first one in a new workspace) runs on until it is recorded, so that every later launch
        // starts a good release, as a player does, and writes nothing.
        if (log.Entries.Any(e => e.Message.StartsWith("[Bootstrap] Trying package ", StringComparison.Ordinal)))
        {
            Until(() => log.Entries.Any(e => e.Message.EndsWith("it is the last good release.", StringComparison.Ordinal)));
        }
        AssetPackageManager.Destroy();
        if (window != null)
        {
            window.Dispose();
        }
        else
        {
            EngineHost.Shutdown();
        }
        Application.NetworkReachabilityOverride = null;
    }

    /// <summary>What the player does before the engine starts (PlayerApp.Prepare); returns the time it took.</summary>
    private double Prepare(Stopwatch watch)
    {
        double start = watch.Elapsed.TotalMilliseconds;
        Bootstrap.BeginWarmUp();
        _ = System.Reflection.Assembly.Load("Orvel.App");
        Application.Configure(_settings);
        Application.NetworkReachabilityOverride = NetworkReachability.LocalNetwork;
        AssetPackageManager.Configure(new AssetSettings { ManifestPublicKey = _workspace.PublicKey });
        StoreSdk.Install(new StoreClient(new ScriptedStoreProvider().EnqueueSuccess("u-bench"), MainThreadContext.Instance));
        var startScene = Orvel.App.PlayerApp.LoadStartScene(_server.BaseUrl);
        startScene.Warm();
        SceneManager.Register(startScene);
        return watch.Elapsed.TotalMilliseconds - start;
    }

    private static double _lastMark;
    private static Action _step = EngineHost.Step;

    private static void Mark(string step, Stopwatch watch, bool fromStart = false)
    {
        double t = watch.Elapsed.TotalMilliseconds;
        Steps.Add((step, t - (fromStart ? 0 : _lastMark)));
        _lastMark = t;
    }

    /// <summary>Every run starts the engine's start-up JIT profile first thing, as the player does.</summary>
    private void StartJitProfile(string method)
    {
        _jitListing = StartupJitListing.StartIfAsked();
        _jitAtStart = System.Runtime.JitInfo.GetCompilationTime(currentThread: true).TotalMilliseconds;
        _jitMethodsAtStart = System.Runtime.JitInfo.GetCompiledMethodCount();
        StartupJitProfile.Start(_workspace.JitProfiles, method);
    }

    private static StartupJitListing? _jitListing;
    private static double _jitAtStart;
    private static long _jitMethodsAtStart;

    /// <summary>Compilation during the launch: methods compiled on any thread, and time spent compiling on the main thread.</summary>
    private static void AddJitTime()
    {
        Steps.Add(("methods compiled", System.Runtime.JitInfo.GetCompiledMethodCount() - _jitMethodsAtStart));
        Steps.Add(("main-thread JIT", System.Runtime.JitInfo.GetCompilationTime(currentThread: true).TotalMilliseconds - _jitAtStart));
        _jitListing?.PrintAndStop();
    }

    private static void Until(Func<bool> condition)
    {
        var limit = Stopwatch.StartNew();
        while (!condition())
        {
            if (limit.Elapsed > TimeSpan.FromSeconds(30))
            {
                throw new TimeoutException("The start-up did not reach the entry method in 30 seconds.");
            }
            long frameStart = Stopwatch.GetTimestamp();
            _step();
            _frames++;
            if (PrintFrames)
            {
                Console.WriteLine($"// frame {Stopwatch.GetElapsedTime(frameStart).TotalMilliseconds:F1} ms, UI {GameWindow.Current?.LastUiMilliseconds:F1} ms, status {_status?.Text}");
            }
        }
    }
}
