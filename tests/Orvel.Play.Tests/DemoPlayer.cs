using System.Collections.Concurrent;
using System.Diagnostics;
using Orvel.Engine.Window.Tests;
using Orvel.Tests.Shared;

namespace Orvel.Play.Tests;

/// <summary>The laid-out player running in a window on a private display, driven with xdotool; its log lines collected.</summary>
public sealed class DemoPlayer : IDisposable
{
    public static readonly TimeSpan Wait = TimeSpan.FromSeconds(45);

    private readonly Process _process;
    private readonly ConcurrentQueue<string> _lines = new();
    private readonly XvfbDisplay _display;
    private readonly string _output;
    private string? _window;

    public DemoPlayer(XvfbDisplay display, DemoWorkspace demo, string dataHome, string output, bool offline = false)
    {
        _display = display;
        _output = Directory.CreateDirectory(output).FullName;
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = demo.Workspace.Player,
        };
        info.ArgumentList.Add(demo.Prepared.PlayerDll);
        info.ArgumentList.Add("--host");
        info.ArgumentList.Add(demo.Server.BaseUrl);
        if (offline)
        {
            info.ArgumentList.Add("--offline");
        }
        info.ArgumentList.Add("--size");
        info.ArgumentList.Add("1280x720");
        info.Environment["DISPLAY"] = display.Name;
        info.Environment["XDG_DATA_HOME"] = dataHome;
        _process = Process.Start(info)!;
        _process.OutputDataReceived += (_, e) => Add(e.Data);
        _process.ErrorDataReceived += (_, e) => Add(e.Data);
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public IReadOnlyList<string> Lines => _lines.ToArray();

    public bool HasExited => _process.HasExited;

    public string Window => _window ??= _display.XdoTool("search --sync --onlyvisible --name ^Orvel$").Split('\n')[0];

    /// <summary>Waits for a log line containing the text, looking at lines from <paramref name="skip"/> on.</summary>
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

    public void Click(int x, int y) =>
        // The pointer enters the widget from outside and rests a few frames before the press; the press is held
        // briefly, since a press and release inside one frame would not register as a click.
        _display.XdoTool($"mousemove --window {Window} 4 710 sleep 0.1 mousemove --window {Window} {x} {y} sleep 0.2 mousedown 1 sleep 0.3 mouseup 1");

    /// <summary>Logs in through the store panel and presses the start button.</summary>
    public void LogInAndStart()
    {
        WaitForLine("[BootstrapCdnConfig] CDN address set");
        int seen = Lines.Count;
        ClickUntil(640, 475, () => Lines.Skip(seen).Any(l => l.Contains("[Store] login, scopes=public_profile", StringComparison.Ordinal)), "the store login");
        Click(768, 498);
        WaitForLine("登录成功，当前用户 ID：");
        WaitForLine("[Compliance] code=");
        // The store panel closes over a few frames and holds the input meanwhile: press until the button goes.
        ClickUntil(640, 475, () => !Screens.StartScreen(Screenshot("start-pressed.png")), "the start button");
    }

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
        _display.XdoTool($"mousemove --window {Window} 4 710");
        int seen = Lines.Count;
        _display.XdoTool($"windowfocus --sync {Window} keydown F12 sleep 0.12 keyup F12");
        string line = WaitForLine("Screenshot saved: ", skip: seen);
        string saved = line[(line.IndexOf("Screenshot saved: ", StringComparison.Ordinal) + "Screenshot saved: ".Length)..].Trim();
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
