/*
 * Starts orvel.dll from the test output folder under dotnet, waits up to 60 seconds, and returns
 * its exit code with everything it wrote.
 */
using System.Diagnostics;

namespace Orvel.Tools.Tests;

/// <summary>The orvel tool run as the user runs it: its own process, its exit code and both output streams.</summary>
public static class OrvelCommand
{
    public sealed record Result(int ExitCode, string Output, string Error)
    {
        public string[] ErrorLines => Error.Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    public static Result Run(string workingDirectory, params string[] args)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            WorkingDirectory = workingDirectory,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "orvel.dll"));
        foreach (string arg in args)
        {
            info.ArgumentList.Add(arg);
        }
        using var process = Process.Start(info)!;
        // Both reads start before the wait: a child that fills a pipe nobody reads blocks and does
        // not exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(60_000))
        {
            // Killing the whole tree closes the pipes, so the two Result reads in the message
            // below can finish.
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("orvel " + string.Join(' ', args) + " did not end: " + output.Result + error.Result);
        }
        return new Result(process.ExitCode, output.Result, error.Result);
    }
}
