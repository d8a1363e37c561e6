using System.Diagnostics;
using System.Numerics;
using Orvel.Engine.App;
using Orvel.Engine.Diagnostics;
using Orvel.Engine.Hosting;
using Orvel.Engine.UI;
using Raylib_cs;

namespace Orvel.Engine.Window;

/// <summary>
/// The native desktop window: opens a resizable 16:9 window, feeds the mouse and keyboard into the
/// UI layer, runs the engine one frame at a time, draws the UI's draw list and saves screenshots.
/// One window per process. Closing the window asks the application to quit.
/// <code>
/// GameWindow.Run(WindowOptions.FromCommandLine(args), () => BuildFirstScreen());
/// </code>
/// </summary>
public sealed class GameWindow : IDisposable
{
    private static GameWindow? _current;
    private readonly WindowOptions _options;
    private readonly GlyphAtlas _atlas;
    private readonly UiRenderer _renderer;
    private readonly Stopwatch _uiClock = new();
    private readonly Stopwatch _frameClock = Stopwatch.StartNew();
    private readonly Stopwatch _sinceDrawn = new();
    private readonly DrawList _drawn = new();
    private readonly StickyMouseButtons? _stickyButtons;
    private double _nextFrameAt;
    private int _drawnWidth;
    private int _drawnHeight;
    private bool _leftPressed;
    private bool _leftReleasedBefore;
    private bool _leftReleasedAfter;
    private bool _enterPressed;
    private bool _escapePressed;
    private bool _screenshotKeyPressed;
    private string? _pendingScreenshot;
    private bool _startedEngine;
    private bool _disposed;

    /// <summary>Opens the window and loads the fonts; the engine is started by <see cref="StartEngine"/> or <see cref="Run"/>.</summary>
    /// <exception cref="InvalidOperationException">A window is already open, or no display is available.</exception>
    public GameWindow(WindowOptions? options = null)
    {
        if (_current != null)
        {
            throw new InvalidOperationException("A game window is already open.");
        }
        _options = options ?? new WindowOptions();
        if (!IsDisplayAvailable)
        {
            throw new InvalidOperationException("No display is available to open a window (set DISPLAY, or run under xvfb-run).");
        }
        // No multisampling: shapes draw their own smooth edges (SmoothShapes), text and pictures are filtered.
        ConfigFlags flags = 0;
        if (_options.Resizable)
        {
            flags |= ConfigFlags.ResizableWindow;
        }
        if (_options.VSync)
        {
            flags |= ConfigFlags.VSyncHint;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(Math.Max(1, _options.Width), Math.Max(1, _options.Height), _options.Title);
        if (!Raylib.IsWindowReady())
        {
            throw new InvalidOperationException("The window could not be opened.");
        }
        _current = this;
        // Escape belongs to dialogs; only the window's close button ends the app.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(640, 360);
        // No raylib frame cap: WaitForFrameTime paces the frames, so that a frame that draws nothing still waits its turn.
        _stickyButtons = StickyMouseButtons.TryEnable(out string? whyNot);
        if (_stickyButtons == null)
        {
            EngineLog.Warning("[Window] A click pressed and released within one frame may be missed: " + whyNot);
        }
        try
        {
            _atlas = new GlyphAtlas(FontFiles(_options), SeedCodePoints(FontDirectory(_options)));
        }
        catch
        {
            Raylib.CloseWindow();
            _current = null;
            throw;
        }
        _renderer = new UiRenderer(_atlas);
        UiSystem.TextMeasurer = _atlas;
    }

    /// <summary>The open window, or null.</summary>
    public static GameWindow? Current => _current;

    /// <summary>Whether a window can be opened here (on Linux: an X11 or Wayland display is set).</summary>
    public static bool IsDisplayAvailable =>
        !OperatingSystem.IsLinux()
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>The glyph atlas used for all text (also the UI's text measurer).</summary>
    public GlyphAtlas Fonts => _atlas;

    /// <summary>Client width in pixels.</summary>
    public int Width => Raylib.GetScreenWidth();

    /// <summary>Client height in pixels.</summary>
    public int Height => Raylib.GetScreenHeight();

    /// <summary>Frames run so far (each runs the engine once, whether or not its picture had to be drawn).</summary>
    public int FramesDrawn { get; private set; }

    /// <summary>Frames whose picture was drawn and shown; a frame that looks like the last one shown is not drawn again.</summary>
    public int FramesPresented { get; private set; }

    /// <summary>Longest time an unchanged picture stays up before it is drawn again anyway (a window uncovered heals by then).</summary>
    public static TimeSpan IdleRedrawInterval { get; } = TimeSpan.FromMilliseconds(250);

    /// <summary>Draw calls of the last frame (commands of its draw list).</summary>
    public int LastDrawCalls { get; private set; }

    /// <summary>CPU time of the last frame's UI work: input hit-tests, layout, draw list and draw submission, in milliseconds.</summary>
    public double LastUiMilliseconds { get; private set; }

    /// <summary>Whether a resize to portrait is turned back to landscape.</summary>
    public bool ForceLandscape
    {
        get => _options.ForceLandscape;
        set => _options.ForceLandscape = value;
    }

    /// <summary>
    /// Opens a window, starts the engine (unless already running), calls <paramref name="onStarted"/>
    /// to build the first screen, and runs frames until the app quits, the window is closed or the
    /// frame limit is reached; then shuts down what it started and closes the window.
    /// </summary>
    public static void Run(WindowOptions? options = null, Action? onStarted = null)
    {
        using var window = new GameWindow(options);
        window.StartEngine();
        onStarted?.Invoke();
        while (window.RunFrame())
        {
        }
    }

    /// <summary>Starts the engine with the options' engine settings, unless it is already running.</summary>
    public void StartEngine()
    {
        if (!EngineHost.IsRunning)
        {
            EngineHost.Start(_options.Engine);
            _startedEngine = true;
        }
    }

    /// <summary>
    /// Runs one frame: reads the window's close button, resizes and input; runs the engine's frame;
    /// draws the UI; saves a screenshot when one is due. Returns whether to keep going.
    /// </summary>
    public bool RunFrame()
    {
        ThrowIfDisposed();
        WaitForFrameTime();
        Raylib.PollInputEvents();
        CollectInput();
        if (Raylib.WindowShouldClose())
        {
            Application.Quit();
        }
        KeepLandscape();
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        _uiClock.Restart();
        UiSystem.Layout(w, h);
        FeedInput();
        _uiClock.Stop();
        if (EngineHost.IsRunning)
        {
            EngineHost.Step();
        }
        FramesDrawn++;
        if (_options.ScreenshotPath != null && FramesDrawn == _options.ScreenshotFrame)
        {
            _pendingScreenshot ??= _options.ScreenshotPath;
        }
        if (_screenshotKeyPressed)
        {
            _screenshotKeyPressed = false;
            _pendingScreenshot ??= Path.Combine(Application.PersistentDataPath, "Screenshots", $"orvel-{FramesDrawn:D6}.png");
        }
        bool saved = DrawFrameIfChanged(w, h, _pendingScreenshot);
        _pendingScreenshot = null;
        if (saved && _options.ExitAfterScreenshot && FramesDrawn >= _options.ScreenshotFrame)
        {
            Application.Quit();
            return false;
        }
        if (_options.MaxFrames > 0 && FramesDrawn >= _options.MaxFrames)
        {
            return false;
        }
        return !Application.QuitRequested && (EngineHost.IsRunning || !_startedEngine);
    }

    /// <summary>Sets the client size (landscape forcing applies on the next frame).</summary>
    /// <exception cref="ArgumentOutOfRangeException">A size is not positive.</exception>
    public void Resize(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        ThrowIfDisposed();
        Raylib.SetWindowSize(width, height);
    }

    /// <summary>Saves the next frame drawn by <see cref="RunFrame"/> as PNG.</summary>
    public void RequestScreenshot(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        _pendingScreenshot = path;
    }

    /// <summary>Draws the UI as it stands now (without running an engine frame) and saves it as PNG. Returns whether it was written.</summary>
    public bool SaveScreenshot(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ThrowIfDisposed();
        return DrawFrame(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), path);
    }

    /// <summary>Closes the window; shuts the engine down if this window started it.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        if (_startedEngine)
        {
            EngineHost.Shutdown();
        }
        UiSystem.ResetPointer();
        if (ReferenceEquals(UiSystem.TextMeasurer, _atlas))
        {
            UiSystem.TextMeasurer = ApproximateTextMeasurer.Instance;
        }
        _renderer.Dispose();
        _atlas.Dispose();
        Raylib.CloseWindow();
        _current = null;
    }

    /// <summary>Draws the frame unless it would show exactly what is on screen already (and was drawn recently).</summary>
    private bool DrawFrameIfChanged(int w, int h, string? screenshotPath)
    {
        if (_options.SkipUnchangedFrames && screenshotPath == null && w == _drawnWidth && h == _drawnHeight && _sinceDrawn.IsRunning
            && _sinceDrawn.Elapsed < IdleRedrawInterval)
        {
            _uiClock.Start();
            var list = UiSystem.BuildDrawList(w, h);
            _uiClock.Stop();
            if (list.DrawsSameAs(_drawn))
            {
                LastUiMilliseconds = _uiClock.Elapsed.TotalMilliseconds;
                LastDrawCalls = list.Count;
                return false;
            }
        }
        return DrawFrame(w, h, screenshotPath);
    }

    private bool DrawFrame(int w, int h, string? screenshotPath)
    {
        _uiClock.Start();
        var list = UiSystem.BuildDrawList(w, h);
        var bg = _options.BackgroundColor;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(bg.R, bg.G, bg.B, bg.A));
        _renderer.Draw(list);
        Rlgl.DrawRenderBatchActive();
        _uiClock.Stop();
        LastUiMilliseconds = _uiClock.Elapsed.TotalMilliseconds;
        LastDrawCalls = list.Count;
        bool saved = false;
        if (screenshotPath != null)
        {
            saved = WriteScreenshot(screenshotPath);
        }
        // Ends the frame: shows it and polls the window's events, which are kept for the next frame. Not the library's
        // own end of frame, which also saves a screenshot of its own into the working folder whenever F12 is down;
        // the window paces its frames itself, so the library's frame timing is not needed either.
        Raylib.SwapScreenBuffer();
        Raylib.PollInputEvents();
        CollectInput();
        FramesPresented++;
        _drawn.CopyFrom(list);
        _drawnWidth = w;
        _drawnHeight = h;
        _sinceDrawn.Restart();
        return saved;
    }

    private static bool WriteScreenshot(string path)
    {
        try
        {
            string full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            var image = Raylib.LoadImageFromScreen();
            bool ok = Raylib.ExportImage(image, full);
            Raylib.UnloadImage(image);
            if (ok)
            {
                EngineLog.Info("[Window] Screenshot saved: " + full);
            }
            else
            {
                EngineLog.Error("[Window] Saving the screenshot failed: " + full);
            }
            return ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            EngineLog.Error("[Window] Saving the screenshot failed: " + e.Message);
            return false;
        }
    }

    /// <summary>Keeps what the last poll of the window's events saw until <see cref="FeedInput"/> hands it on.</summary>
    private void CollectInput()
    {
        bool down = Raylib.IsMouseButtonDown(MouseButton.Left);
        bool pressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        bool released = Raylib.IsMouseButtonReleased(MouseButton.Left);
        // Read every poll: a button that went down and up again between two polls shows only here.
        bool downSinceLastPoll = _stickyButtons?.PressedSinceLastRead(MouseButton.Left) ?? false;
        if (!down && !pressed && !released && downSinceLastPoll)
        {
            _leftPressed = true;
            _leftReleasedAfter = true;
        }
        else
        {
            // A release before the press it follows belongs to an earlier press: keep the order of the two.
            _leftReleasedBefore |= released && !_leftPressed;
            _leftReleasedAfter |= released && _leftPressed;
            _leftPressed |= pressed;
        }
        // Keys come from raylib's queue of presses, which keeps a press even when its release came in the same poll.
        for (var key = (KeyboardKey)Raylib.GetKeyPressed(); key != KeyboardKey.Null; key = (KeyboardKey)Raylib.GetKeyPressed())
        {
            switch (key)
            {
                case KeyboardKey.Enter or KeyboardKey.KpEnter:
                    _enterPressed = true;
                    break;
                case KeyboardKey.Escape:
                    _escapePressed = true;
                    break;
                case KeyboardKey.F12:
                    _screenshotKeyPressed = true;
                    break;
            }
        }
    }

    private void FeedInput()
    {
        var pointer = Raylib.GetMousePosition();
        if (_leftReleasedBefore && _leftPressed)
        {
            // Let go, then pressed again, since the last frame: the click of the earlier press first.
            UiSystem.PointerFrame(pointer, pressed: false, released: true);
            UiSystem.PointerFrame(pointer, pressed: true, released: _leftReleasedAfter);
        }
        else
        {
            UiSystem.PointerFrame(pointer, _leftPressed, _leftReleasedBefore || _leftReleasedAfter);
        }
        _leftPressed = _leftReleasedBefore = _leftReleasedAfter = false;
        if (_enterPressed)
        {
            UiSystem.PressKey(UiKey.Enter);
        }
        if (_escapePressed)
        {
            UiSystem.PressKey(UiKey.Escape);
        }
        _enterPressed = _escapePressed = false;
    }

    /// <summary>Waits until this frame's turn at the target frame rate; a late frame starts at once and the cadence restarts from it.</summary>
    private void WaitForFrameTime()
    {
        if (_options.TargetFrameRate <= 0)
        {
            return;
        }
        double now = _frameClock.Elapsed.TotalSeconds;
        if (_nextFrameAt > now)
        {
            Thread.Sleep(TimeSpan.FromSeconds(_nextFrameAt - now));
        }
        _nextFrameAt = Math.Max(_nextFrameAt, now) + 1.0 / _options.TargetFrameRate;
    }

    private void KeepLandscape()
    {
        // The app forces landscape either through the window option or, like a phone app, by setting the
        // engine's screen orientation; a portrait-shaped window is then made 16:9 again.
        var orientation = Application.ScreenOrientation;
        bool landscape = _options.ForceLandscape
            || orientation == ScreenOrientation.LandscapeLeft
            || orientation == ScreenOrientation.LandscapeRight;
        if (!landscape)
        {
            return;
        }
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (h >= w)
        {
            Raylib.SetWindowSize(w, Math.Max(1, w * 9 / 16));
        }
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_disposed, this);

    private static string FontDirectory(WindowOptions o) => o.FontDirectory ?? Path.Combine(AppContext.BaseDirectory, "Fonts");

    private static List<string> FontFiles(WindowOptions o)
    {
        string dir = FontDirectory(o);
        var files = new List<string> { Path.Combine(dir, "DejaVuSans.ttf"), Path.Combine(dir, "DroidSansFallbackFull.ttf") };
        files.AddRange(o.ExtraFontFiles);
        foreach (string f in files)
        {
            if (!File.Exists(f))
            {
                throw new FileNotFoundException("A font file of the window is missing.", f);
            }
        }
        return files;
    }

    internal static IEnumerable<int> SeedCodePoints(string fontDirectory)
    {
        for (int c = 32; c < 127; c++)
        {
            yield return c;
        }
        foreach (char c in "，。、：；！？（）【】《》“”‘’…—·％　")
        {
            yield return c;
        }
        string texts = Path.Combine(fontDirectory, "player-texts.txt");
        if (File.Exists(texts))
        {
            foreach (var rune in File.ReadAllText(texts).EnumerateRunes())
            {
                if (rune.Value >= 32)
                {
                    yield return rune.Value;
                }
            }
        }
    }
}
