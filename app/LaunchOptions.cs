namespace Orvel.App;

/// <summary>
/// The player's command line: <c>--host URL</c> (host server), <c>--offline</c>, <c>--headless</c> (no window,
/// for tests) with <c>--frames N</c>; the window's own switches (<c>--screenshot PATH</c> and the rest) are read
/// by the window.
/// </summary>
internal sealed record LaunchOptions
{
    /// <summary>Host server given on the command line, or null.</summary>
    public string? HostServer { get; init; }

    /// <summary>Whether to play offline from the packaged files.</summary>
    public bool Offline { get; init; }

    /// <summary>Whether to run without a window.</summary>
    public bool Headless { get; init; }

    /// <summary>Frames to run headless (0 runs until the app quits).</summary>
    public int Frames { get; init; }

    /// <summary>Reads the app's switches; other arguments are left for the window.</summary>
    /// <exception cref="ArgumentException">A switch lacks its value or the value is malformed.</exception>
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
