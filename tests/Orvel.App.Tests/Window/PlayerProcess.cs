/*
 * Starts the player through the dotnet host on a given X display and lets a test follow it by its
 * log. Output and error lines arrive in event handlers on background threads, which put them into
 * one concurrent queue, while the test thread polls copies of that queue until the wanted text
 * appears. Disposing kills the process if it is still running.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Orvel.Tests.Shared;

namespace Orvel.App.Tests.Window;

/// <summary>The real player executable running in a window on a display, with its log lines collected.</summary>
public sealed class PlayerProcess : IDisposable
{
    private readonly Process _process;
    private readonly ConcurrentQueue<string> _lines = new();

    public PlayerProcess(XvfbDisplay display, string dataHome, params string[] args)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Orvel.App.dll"));
        foreach (string arg in args)
        {
            info.ArgumentList.Add(arg);
        }
        info.Environment["DISPLAY"] = display.Name;
        // The persistent data folder (remembered store account, F12 screenshots) lives under this home.
        info.Environment["XDG_DATA_HOME"] = dataHome;
        _process = Process.Start(info)!;
        _process.OutputDataReceived += (_, e) => Add(e.Data);
        _process.ErrorDataReceived += (_, e) => Add(e.Data);
        // Reading starts here, after the handlers are attached, so that no line arrives without a
        // handler to keep it.
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    /// <summary>
    /// A copy of the queue at this moment. Lines are only appended, so a position counted in one
    /// copy holds in a later one.
    /// </summary>
    public IReadOnlyList<string> Lines => _lines.ToArray();

    public bool HasExited => _process.HasExited;

    /// <summary>Waits for a log line containing the text (after skipping <paramref name="skip"/> lines) and returns it.</summary>
    public string WaitForLine(string text, TimeSpan timeout, int skip = 0)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < deadline)
        {
            // With a skip of 3 the search begins at the fourth line, which passes over an earlier
            // occurrence of the same text.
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

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit(5000);
        }
        _process.Dispose();
    }

    private void Add(string? line)
    {
        // The reader reports the end of a stream as null data, which is not a log line.
        if (line != null)
        {
            _lines.Enqueue(line);
        }
    }
}
