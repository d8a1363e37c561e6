using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Orvel.Benchmarks.Startup;

/// <summary>
/// The CDN of the cold-start runs: <c>orvel serve</c> in a process of its own, as a real CDN is another machine, so
/// neither its start nor its first-request costs are counted in the measured process. One request from curl warms
/// it before the launch (when curl is installed), without touching the measured process's HTTP stack.
/// </summary>
internal sealed partial class StartupCdnProcess : IDisposable
{
    private readonly Process _process;

    private StartupCdnProcess(Process process, string baseUrl)
    {
        _process = process;
        BaseUrl = baseUrl;
    }

    /// <summary>The server's base URL (http://127.0.0.1:port).</summary>
    public string BaseUrl { get; }

    /// <summary>Starts the server on a free loopback port and waits until it answers.</summary>
    public static StartupCdnProcess Start(string root, string warmUpPath)
    {
        string tool = Path.Combine(AppContext.BaseDirectory, "orvel.dll");
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardInput = true, UseShellExecute = false };
        // A profiler's diagnostic port, trace or JIT listing is the measured process's, not the server's (it would wait
        // for a tracer, or write into the measured process's files).
        info.Environment.Remove("DOTNET_DiagnosticPorts");
        info.Environment.Remove("DOTNET_EnableEventPipe");
        info.Environment.Remove("DOTNET_JitStdOutFile");
        info.Environment.Remove("DOTNET_JitDisasmSummary");
        foreach (string arg in new[] { tool, "serve", root, "--port", "0", "--quiet" })
        {
            info.ArgumentList.Add(arg);
        }
        var process = Process.Start(info) ?? throw new InvalidOperationException("The CDN server process did not start.");
        string? line;
        while ((line = process.StandardOutput.ReadLine()) != null)
        {
            var match = UrlPattern().Match(line);
            if (match.Success)
            {
                var server = new StartupCdnProcess(process, match.Value);
                server.WarmUp(warmUpPath);
                return server;
            }
        }
        process.WaitForExit();
        throw new InvalidOperationException("The CDN server exited before printing its address (exit code " + process.ExitCode + ").");
    }

    /// <summary>Stops the server.</summary>
    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
        }
        _process.Dispose();
    }

    private void WarmUp(string path)
    {
        try
        {
            using var curl = Process.Start(new ProcessStartInfo("curl", ["-s", "-o", "/dev/null", BaseUrl + path]) { UseShellExecute = false });
            curl?.WaitForExit();
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // No curl here: the first request pays the server's warm-up as well.
        }
    }

    [GeneratedRegex(@"http://127\.0\.0\.1:\d+")]
    private static partial Regex UrlPattern();
}
