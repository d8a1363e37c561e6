using Orvel.Engine.Hosting;
using Orvel.Engine.UI;

namespace Orvel.Engine.Window;

/// <summary>How <see cref="GameWindow"/> opens and runs.</summary>
public sealed class WindowOptions
{
    /// <summary>Window title.</summary>
    public string Title { get; set; } = "Orvel";

    /// <summary>Initial client width in pixels (1280).</summary>
    public int Width { get; set; } = 1280;

    /// <summary>Initial client height in pixels (720).</summary>
    public int Height { get; set; } = 720;

    /// <summary>Whether the player may resize the window.</summary>
    public bool Resizable { get; set; } = true;

    /// <summary>Whether presentation waits for the display's refresh.</summary>
    public bool VSync { get; set; } = true;

    /// <summary>Frame-rate cap (also paces frames where vsync is unavailable); 0 for none.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>
    /// Whether a frame that would draw exactly what is on screen is not drawn again (the engine still runs every
    /// frame, and the picture is drawn again at least every <see cref="GameWindow.IdleRedrawInterval"/>). A still
    /// screen then costs little more than the engine's own frames.
    /// </summary>
    public bool SkipUnchangedFrames { get; set; } = true;

    /// <summary>Keeps the window wider than tall: a resize to portrait is turned back to 16:9.</summary>
    public bool ForceLandscape { get; set; } = true;

    /// <summary>Clear colour behind every canvas.</summary>
    public UiColor BackgroundColor { get; set; } = UiTheme.BackgroundColor;

    /// <summary>When set, the frame <see cref="ScreenshotFrame"/> is saved there as PNG.</summary>
    public string? ScreenshotPath { get; set; }

    /// <summary>The frame (1 is the first) to save to <see cref="ScreenshotPath"/>.</summary>
    public int ScreenshotFrame { get; set; } = 5;

    /// <summary>Whether the app quits once that screenshot is saved.</summary>
    public bool ExitAfterScreenshot { get; set; }

    /// <summary>Quits after this many frames; 0 runs until a quit is requested.</summary>
    public int MaxFrames { get; set; }

    /// <summary>Folder of the shipped fonts; the "Fonts" folder beside the app when null.</summary>
    public string? FontDirectory { get; set; }

    /// <summary>Further font files tried, in order, for characters the shipped fonts lack (a package may bring its own).</summary>
    public IList<string> ExtraFontFiles { get; } = new List<string>();

    /// <summary>Engine options used when the window starts the engine.</summary>
    public EngineOptions? Engine { get; set; }

    /// <summary>The window's command-line switches, each with whether it takes a value.</summary>
    public static IReadOnlyDictionary<string, bool> CommandLineSwitches { get; } = new Dictionary<string, bool>(StringComparer.Ordinal)
    {
        ["--screenshot"] = true,
        ["--screenshot-frame"] = true,
        ["--exit-after-screenshot"] = false,
        ["--frames"] = true,
        ["--title"] = true,
        ["--size"] = true,
    };

    /// <summary>
    /// Reads the window switches of a command line: <c>--screenshot PATH</c>, <c>--screenshot-frame N</c>,
    /// <c>--exit-after-screenshot</c>, <c>--frames N</c>, <c>--size WIDTHxHEIGHT</c>, <c>--title TEXT</c>.
    /// Other arguments are left for the app.
    /// </summary>
    /// <exception cref="ArgumentException">A switch lacks its value or the value is malformed.</exception>
    public static WindowOptions FromCommandLine(IReadOnlyList<string> args, WindowOptions? into = null)
    {
        ArgumentNullException.ThrowIfNull(args);
        var o = into ?? new WindowOptions();
        for (int i = 0; i < args.Count; i++)
        {
            switch (args[i])
            {
                case "--screenshot":
                    o.ScreenshotPath = Value(args, ref i);
                    break;
                case "--screenshot-frame":
                    o.ScreenshotFrame = PositiveInt(Value(args, ref i), "--screenshot-frame");
                    break;
                case "--exit-after-screenshot":
                    o.ExitAfterScreenshot = true;
                    break;
                case "--frames":
                    o.MaxFrames = PositiveInt(Value(args, ref i), "--frames");
                    break;
                case "--title":
                    o.Title = Value(args, ref i);
                    break;
                case "--size":
                    string[] parts = Value(args, ref i).Split('x');
                    if (parts.Length != 2)
                    {
                        throw new ArgumentException("--size takes WIDTHxHEIGHT, for example 1280x720.", nameof(args));
                    }
                    o.Width = PositiveInt(parts[0], "--size");
                    o.Height = PositiveInt(parts[1], "--size");
                    break;
            }
        }
        return o;
    }

    private static string Value(IReadOnlyList<string> args, ref int i)
    {
        if (i + 1 >= args.Count)
        {
            throw new ArgumentException($"The switch {args[i]} needs a value.", nameof(args));
        }
        return args[++i];
    }

    private static int PositiveInt(string text, string name) =>
        int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int v) && v > 0
            ? v
            : throw new ArgumentException($"{name} takes a positive whole number.", nameof(text));
}
