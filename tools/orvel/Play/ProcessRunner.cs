using System.Diagnostics;

namespace Orvel.Tools.Play;

/// <summary>Runs the build tools <c>orvel play</c> needs, with their output kept for the error message.</summary>
internal static class ProcessRunner
{
    /// <summary>Runs <paramref name="file"/> to its end; throws with the tail of its output when it fails.</summary>
    /// <exception cref="PlayException">The program could not start or exited with a non-zero code.</exception>
    public static void Run(string file, IReadOnlyList<string> args, string workingDirectory, TextWriter? progress)
    {
        var info = new ProcessStartInfo(file)
        {
            WorkingDirectory = workingDirectory,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (string arg in args)
        {
            info.ArgumentList.Add(arg);
        }
        // A build started from a build must not join its parent's build server or inherit its MSBuild state.
        info.Environment.Remove("MSBuildExtensionsPath");
        info.Environment.Remove("MSBUILD_EXE_PATH");
        info.Environment.Remove("MSBuildSDKsPath");
        string line = file + " " + string.Join(' ', args);
        progress?.WriteLine("> " + line);
        var output = new System.Collections.Concurrent.ConcurrentQueue<string>();
        using var process = new Process { StartInfo = info };
        process.OutputDataReceived += (_, e) => Keep(output, e.Data);
        process.ErrorDataReceived += (_, e) => Keep(output, e.Data);
        try
        {
            process.Start();
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new PlayException("Could not start " + file + ": " + e.Message, e);
        }
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new PlayException($"'{line}' failed with exit code {process.ExitCode}:\n" + string.Join('\n', output.TakeLast(40)));
        }
    }

    private static void Keep(System.Collections.Concurrent.ConcurrentQueue<string> output, string? line)
    {
        if (line != null)
        {
            output.Enqueue(line);
        }
    }
}
