/*
 * Picks the X display a test runs on and runs xdotool against it. The display named in DISPLAY is
 * used if there is one; otherwise an Xvfb server is started on a number that looks free. Only a
 * server started here is kept in the object, so disposing leaves a borrowed display running.
 */
using System.Diagnostics;

namespace Orvel.App.Tests.Window;

/// <summary>The X display to run on: the one in DISPLAY, or a private Xvfb server started for the test.</summary>
public sealed class XDisplay : IDisposable
{
    private readonly Process? _server;

    private XDisplay(string name, Process? server)
    {
        Name = name;
        _server = server;
    }

    /// <summary>The display name, for example ":93".</summary>
    public string Name { get; }

    public static XDisplay Acquire()
    {
        string? current = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(current))
        {
            return new XDisplay(current, null);
        }
        // Begins at a random number from 90 to 189 and counts up, which makes test processes that
        // run at once less likely to try the same one.
        for (int n = 90 + Random.Shared.Next(100); ; n++)
        {
            // A socket or a lock file marks the number as taken: if 93 has either, 94 is tried
            // next.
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
            // A client cannot connect before the server's socket exists. A server that exits ends
            // the wait early.
            while (DateTime.UtcNow < deadline && !File.Exists($"/tmp/.X11-unix/X{n}") && !server.HasExited)
            {
                Thread.Sleep(50);
            }
            // Another server can take the number after the check above; this one then exits and
            // the next number is tried.
            if (server.HasExited)
            {
                continue;
            }
            return new XDisplay($":{n}", server);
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

    /// <summary>
    /// Looks for a file of that name in the PATH directories, split at the Unix separator, without
    /// running it.
    /// </summary>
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
