using System.Diagnostics;

namespace Orvel.Tests.Shared;

/// <summary>
/// An X display for a window test: the one in DISPLAY, or a private Xvfb server started for the test.
/// Runs that send real X input take a private one, since other suites open windows on the shared display
/// at the same time and input would reach whichever window lies on top.
/// </summary>
public sealed class XvfbDisplay : IDisposable
{
    private readonly Process? _server;

    private XvfbDisplay(string name, Process? server)
    {
        Name = name;
        _server = server;
    }

    /// <summary>The display name, for example ":193".</summary>
    public string Name { get; }

    /// <summary>The display in DISPLAY when one is set, otherwise a private server.</summary>
    public static XvfbDisplay Acquire() =>
        Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } current ? new XvfbDisplay(current, null) : StartPrivate();

    /// <summary>Starts a private server on a free display number.</summary>
    public static XvfbDisplay StartPrivate()
    {
        for (int n = 200 + Random.Shared.Next(300); ; n++)
        {
            if (File.Exists($"/tmp/.X11-unix/X{n}") || File.Exists($"/tmp/.X{n}-lock"))
            {
                continue;
            }
            var server = Process.Start(new ProcessStartInfo("Xvfb", $":{n} -screen 0 1280x720x24 -nolisten tcp")
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
            })!;
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (DateTime.UtcNow < deadline && !File.Exists($"/tmp/.X11-unix/X{n}") && !server.HasExited)
            {
                Thread.Sleep(50);
            }
            if (!server.HasExited)
            {
                return new XvfbDisplay($":{n}", server);
            }
            server.Dispose();
        }
    }

    /// <summary>Runs xdotool on this display and returns its output.</summary>
    public string XdoTool(string arguments, int timeoutMs = 15_000)
    {
        var info = new ProcessStartInfo("xdotool", arguments) { RedirectStandardOutput = true, RedirectStandardError = true };
        info.Environment["DISPLAY"] = Name;
        using var process = Process.Start(info)!;
        string output = process.StandardOutput.ReadToEnd();
        if (!process.WaitForExit(timeoutMs))
        {
            process.Kill();
            throw new TimeoutException("xdotool " + arguments + " did not finish.");
        }
        return output.Trim();
    }

    /// <summary>Whether a program is on the PATH.</summary>
    public static bool HasTool(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(':').Any(dir => File.Exists(Path.Combine(dir, name)));

    public void Dispose()
    {
        if (_server is { HasExited: false })
        {
            _server.Kill();
            _server.WaitForExit(5000);
        }
        _server?.Dispose();
    }
}
