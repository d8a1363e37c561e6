using Orvel.Engine.Window;

namespace Orvel.App;

/// <summary>
/// The player's command line: <c>--host URL</c> (host server), <c>--offline</c>, <c>--headless</c> (no window,
/// for tests) with <c>--frames N</c>; the window's own switches (<c>--screenshot PATH</c> and the rest) are read
/// by the window.
/// </summary>
internal sealed record LaunchOptions
{
    /// <summary>What <c>--help</c> prints: every switch of the player.</summary>
    public const string Usage = """
        Usage: Orvel.App [switches]
          --host URL               host of the packages and version.txt (http or https); replaces the start scene's hosts
          --offline                play offline from the packaged copy
          --size WIDTHxHEIGHT      window size (default 1280x720)
          --title TEXT             window title (default: ProductName of app-settings.json)
          --screenshot PATH        save a frame as PNG: the frame --screenshot-frame N (default 5)
          --exit-after-screenshot  quit once that screenshot is saved
          --frames N               quit after N frames
          --headless               run without a window (with --frames N: run N frames)
          --help                   print this and quit
        F12 saves a screenshot into the persistent data folder.
        """;

    /// <summary>Whether <c>--help</c> (or <c>-h</c>) was asked for.</summary>
    public bool Help { get; init; }

    /// <summary>Host server given on the command line, or null.</summary>
    public string? HostServer { get; init; }

    /// <summary>Whether to play offline from the packaged files.</summary>
    public bool Offline { get; init; }

    /// <summary>Whether to run without a window.</summary>
    public bool Headless { get; init; }

    /// <summary>Frames to run headless (0 runs until the app quits).</summary>
    public int Frames { get; init; }

    /// <summary>Reads the app's switches; the window's own are checked to be known and left for the window.</summary>
    /// <exception cref="ArgumentException">A switch is unknown, lacks its value or the value is malformed.</exception>
    public static LaunchOptions Parse(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var options = new LaunchOptions();
        for (int i = 0; i < args.Count; i++)
        {
            switch (args[i])
            {
                case "--host":
                    string host = Value(args, ref i);
                    if (!Uri.TryCreate(host, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                    {
                        throw new ArgumentException("--host takes an absolute http or https URL.", nameof(args));
                    }
                    options = options with { HostServer = host };
                    break;
                case "--offline":
                    options = options with { Offline = true };
                    break;
                case "--headless":
                    options = options with { Headless = true };
                    break;
                case "--frames" when options.Headless || args.Contains("--headless"):
                    options = options with { Frames = int.TryParse(Value(args, ref i), out int n) && n > 0 ? n : throw new ArgumentException("--frames takes a positive whole number.", nameof(args)) };
                    break;
                case "--help" or "-h" or "-?":
                    options = options with { Help = true };
                    break;
                default:
                    // The window reads its own switches; anything else is a typo the player would silently ignore.
                    if (!WindowOptions.CommandLineSwitches.TryGetValue(args[i], out bool takesValue))
                    {
                        throw new ArgumentException($"Unknown switch '{args[i]}'.", nameof(args));
                    }
                    if (takesValue)
                    {
                        Value(args, ref i);
                    }
                    break;
            }
        }
        return options;
    }

    private static string Value(IReadOnlyList<string> args, ref int i)
    {
        if (i + 1 >= args.Count)
        {
            throw new ArgumentException($"The switch {args[i]} needs a value.", nameof(args));
        }
        return args[++i];
    }
}
