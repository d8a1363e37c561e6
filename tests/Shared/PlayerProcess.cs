using System.Collections.Concurrent;
using System.Diagnostics;

namespace Orvel.Tests.Shared;

/// <summary>
/// The real player running in a window on an X display, driven with xdotool: its log lines collected, its window's
/// own F12 screenshots kept in an output folder, and its log written there when it is closed.
/// </summary>
public sealed class PlayerProcess : IDisposable
{
    /// <summary>How long a step of a run may take on a loaded machine.</summary>
    public static readonly TimeSpan Wait = TimeSpan.FromSeconds(45);

    private const string ScreenshotLine = "Screenshot saved: ";

    private readonly Process _process;
    private readonly ConcurrentQueue<string> _lines = new();
    private readonly XvfbDisplay _display;
    private readonly string _output;
    private string? _window;

    /// <summary>Starts <paramref name="start"/> (any way of running the player) on the display.</summary>
    public PlayerProcess(XvfbDisplay display, ProcessStartInfo start, string output)
    {
        ArgumentNullException.ThrowIfNull(start);
        _display = display;
        _output = Directory.CreateDirectory(output).FullName;
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.Environment["DISPLAY"] = display.Name;
        _process = Process.Start(start)!;
        _process.OutputDataReceived += (_, e) => Add(e.Data);
        _process.ErrorDataReceived += (_, e) => Add(e.Data);
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public IReadOnlyList<string> Lines => _lines.ToArray();

    public bool HasExited => _process.HasExited;

    /// <summary>The player's window (titled "Orvel"), found once it is visible.</summary>
    public string Window => _window ??= _display.XdoTool("search --sync --onlyvisible --name ^Orvel$").Split('\n')[0];

    /// <summary>
    /// <c>dotnet PLAYER.dll ARGS</c> in the player's folder, its persistent data under <paramref name="dataHome"/> (a
    /// device of its own).
    /// </summary>
    public static ProcessStartInfo Player(string playerDll, string dataHome, params string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { WorkingDirectory = Path.GetDirectoryName(playerDll)! };
        info.ArgumentList.Add(playerDll);
        foreach (string arg in args)
        {
            info.ArgumentList.Add(arg);
        }
        info.Environment["XDG_DATA_HOME"] = dataHome;
        return info;
    }

    /// <summary>Waits for a log line containing the text, looking at lines from <paramref name="skip"/> on, and returns it.</summary>
    public string WaitForLine(string text, TimeSpan? timeout = null, int skip = 0)
    {
        var deadline = DateTime.UtcNow + (timeout ?? Wait);
        while (DateTime.UtcNow < deadline)
        {
            string? line = Lines.Skip(skip).FirstOrDefault(l => l.Contains(text, StringComparison.Ordinal));
            if (line != null)
            {
                return line;
            }
            if (_process.HasExited)
            {
                break;
            }
            Thread.Sleep(50);
        }
        throw new TimeoutException($"The player did not log '{text}'. Its output:\n" + string.Join("\n", Lines));
    }

    public bool HasLine(string text) => Lines.Any(l => l.Contains(text, StringComparison.Ordinal));

    /// <summary>Index of the first log line containing the text, or -1.</summary>
    public int IndexOf(string text) => Lines.ToList().FindIndex(l => l.Contains(text, StringComparison.Ordinal));

    /// <summary>xdotool's plain click at a point of the window.</summary>
    public void Click(int x, int y) => _display.XdoTool($"mousemove --window {Window} {x} {y} sleep 0.1 click 1");

    /// <summary>A press and a release back to back, well inside one frame of the window.</summary>
    public void ClickWithinOneFrame(int x, int y) => _display.XdoTool($"mousemove --window {Window} {x} {y} sleep 0.1 mousedown 1 mouseup 1");

    /// <summary>Clicks until <paramref name="reacted"/> holds, up to five times.</summary>
    public void ClickUntil(int x, int y, Func<bool> reacted, string what)
    {
        for (int attempt = 0; attempt < 5; attempt++)
        {
            Click(x, y);
            var deadline = DateTime.UtcNow.AddSeconds(1.5);
            while (DateTime.UtcNow < deadline)
            {
                if (reacted())
                {
                    return;
                }
                Thread.Sleep(100);
            }
        }
        throw new TimeoutException($"Clicking {x},{y} never reached {what}. Player output:\n" + string.Join("\n", Lines));
    }

    /// <summary>Saves the window with its own F12 screenshot and keeps it in the output folder under <paramref name="name"/>.</summary>
    public PngImage Screenshot(string name)
    {
        // The pointer is moved off the widgets so buttons are drawn in their resting colour.
        _display.XdoTool($"mousemove --window {Window} 4 710 sleep 0.1");
        int seen = Lines.Count;
        _display.XdoTool($"windowfocus --sync {Window} key F12");
        string line = WaitForLine(ScreenshotLine, skip: seen);
        string saved = line[(line.IndexOf(ScreenshotLine, StringComparison.Ordinal) + ScreenshotLine.Length)..].Trim();
        string kept = Path.Combine(_output, name);
        File.Copy(saved, kept, overwrite: true);
        File.Delete(saved);
        return PngImage.Load(kept);
    }

    /// <summary>Screenshots until <paramref name="shows"/> holds; the last one is kept under <paramref name="name"/>.</summary>
    public PngImage WaitForScreen(string name, Func<PngImage, bool> shows, string what, TimeSpan? timeout = null)
    {
        var deadline = DateTime.UtcNow + (timeout ?? Wait);
        while (true)
        {
            var image = Screenshot(name);
            if (shows(image))
            {
                return image;
            }
            if (DateTime.UtcNow > deadline || _process.HasExited)
            {
                throw new TimeoutException($"The window never showed {what} (last screenshot {Path.Combine(_output, name)}). Player output:\n" + string.Join("\n", Lines));
            }
            Thread.Sleep(150);
        }
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit(5000);
        }
        _process.Dispose();
        File.WriteAllLines(Path.Combine(_output, "player.log"), Lines);
    }

    private void Add(string? line)
    {
        if (line != null)
        {
            _lines.Enqueue(line);
        }
    }
}
