using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Orvel.Tests.Shared;
using Orvel.Tools.Play;

namespace Orvel.Play.Tests;

/// <summary>
/// The README's by-hand path, typed as it is written, on a fresh copy of the repository: every shell command of its
/// "Build and ship a content update" section, in order, ending with one's own player against one's own server in a
/// real window, played up to the game's first frame. The one change to the text is the port: a free one instead of
/// 8080, which other programs on a shared machine may hold. The user's home is a temporary one, so the keys the
/// README writes into ~/.orvel stay out of the real one.
/// </summary>
[Collection(DemoCollection.Name)]
public sealed partial class ReadmePathTests
{
    private const string Section = "## Build and ship a content update";
    private static readonly TimeSpan BuildWait = TimeSpan.FromMinutes(5);

    [ClonedDemoRunFact]
    public void TheByHandCommandsOnAFreshCloneEndInTheRunningGame()
    {
        string repository = PlayWorkspace.FindRepositoryRoot(AppContext.BaseDirectory);
        using var copy = FreshCopy.Of(repository);
        string home = Directory.CreateDirectory(Path.Combine(copy.Root + "-home")).FullName;
        string output = Path.Combine(AppContext.BaseDirectory, "demo-runs", "6-readme-path");
        string port = FreePort().ToString(System.Globalization.CultureInfo.InvariantCulture);
        var commands = Commands(File.ReadAllText(Path.Combine(copy.Root, "README.md")))
            .Select(c => c.Replace("8080", port, StringComparison.Ordinal))
            .ToList();
        Assert.Contains(commands, c => c.Contains(" keys", StringComparison.Ordinal));
        Assert.Contains(commands, c => c.Contains(" pack ", StringComparison.Ordinal));
        Assert.Single(commands, IsServer);
        Assert.Equal(commands.Count - 1, commands.FindIndex(IsPlayer));

        Process? server = null;
        var serverLines = new ConcurrentQueue<string>();
        using var display = XvfbDisplay.StartPrivate();
        try
        {
            foreach (string command in commands.Where(c => !IsPlayer(c)))
            {
                if (IsServer(command))
                {
                    server = Start(command, copy.Root, home, serverLines);
                    WaitFor(() => serverLines.Any(l => l.StartsWith("Serving ", StringComparison.Ordinal)) || server.HasExited, BuildWait);
                    Assert.False(server.HasExited, $"'{command}' stopped:\n" + string.Join('\n', serverLines));
                    continue;
                }
                var lines = new ConcurrentQueue<string>();
                using var step = Start(command, copy.Root, home, lines);
                Assert.True(step.WaitForExit(BuildWait), $"'{command}' did not finish");
                step.WaitForExit();
                Assert.True(step.ExitCode == 0, $"'{command}' failed with exit code {step.ExitCode}:\n" + string.Join('\n', lines.TakeLast(40)));
            }

            using var player = new PlayerProcess(display, Shell(commands[^1], copy.Root, home), output);
            // The first start builds the player.
            player.WaitForLine("[BootstrapCdnConfig] CDN address set", BuildWait);
            player.LogInAndStart();
            player.WaitForScreen("1-download-prompt.png", Screens.TwoButtonDialog, "the download prompt");
            player.ClickUntil(820, 482, () => !Screens.TwoButtonDialog(player.Screenshot("prompt-answered.png")), "the download");
            player.WaitForLine("[HotUpdate] Game ready, goal 40");
            player.WaitForLine("[HotUpdate] First game frame");
            player.WaitForLine("[HotUpdate] Extra content applied: ");
            player.WaitForScreen("2-game-title.png", Screens.GameTitle, "the game's title screen");
            Assert.Contains(serverLines, l => l.Contains("/extra/", StringComparison.Ordinal) && l.Contains(" 200 ", StringComparison.Ordinal));
        }
        finally
        {
            if (server is { HasExited: false })
            {
                server.Kill(entireProcessTree: true);
                server.WaitForExit(5000);
            }
            server?.Dispose();
            Directory.Delete(home, recursive: true);
        }

        // Keys, packages and builds are all git-ignored: the clone looks as it did.
        Assert.Equal(string.Empty, copy.Status());
    }

    /// <summary>The section's shell commands in order, each with its continuation lines joined.</summary>
    internal static List<string> Commands(string readme)
    {
        int start = readme.IndexOf(Section, StringComparison.Ordinal);
        Assert.True(start >= 0, "the README has no section " + Section);
        var next = NextHeading().Match(readme, start + Section.Length);
        string section = next.Success ? readme[start..next.Index] : readme[start..];
        var commands = new List<string>();
        foreach (Match block in ShellBlock().Matches(section))
        {
            string pending = string.Empty;
            foreach (string raw in block.Groups[1].Value.Split('\n'))
            {
                string line = raw.Trim();
                if (line.EndsWith('\\'))
                {
                    pending += line[..^1].TrimEnd() + " ";
                    continue;
                }
                line = pending + line;
                pending = string.Empty;
                if (line.Length > 0)
                {
                    commands.Add(line);
                }
            }
        }
        return commands;
    }

    private static bool IsServer(string command) => command.Contains(" serve ", StringComparison.Ordinal);

    private static bool IsPlayer(string command) => command.Contains("--project app", StringComparison.Ordinal);

    /// <summary>The command run by bash as a user would type it, in the clone, with a home of its own.</summary>
    private static ProcessStartInfo Shell(string command, string folder, string home)
    {
        var info = new ProcessStartInfo("bash") { WorkingDirectory = folder };
        info.ArgumentList.Add("-c");
        info.ArgumentList.Add("exec " + command);
        info.Environment["HOME"] = home;
        info.Environment["XDG_DATA_HOME"] = Path.Combine(home, ".local", "share");
        // The packages already restored on this machine, so a new home does not mean a download of every one.
        info.Environment["NUGET_PACKAGES"] = Environment.GetEnvironmentVariable("NUGET_PACKAGES")
            ?? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".nuget", "packages");
        info.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        info.Environment["DOTNET_NOLOGO"] = "1";
        // No build servers left running after the test, and none of the test host's own build state.
        info.Environment["MSBUILDDISABLENODEREUSE"] = "1";
        info.Environment["DOTNET_CLI_USE_MSBUILD_SERVER"] = "0";
        info.Environment["UseSharedCompilation"] = "false";
        foreach (string name in new[] { "MSBuildExtensionsPath", "MSBUILD_EXE_PATH", "MSBuildSDKsPath", "DISPLAY" })
        {
            info.Environment.Remove(name);
        }
        return info;
    }

    private static Process Start(string command, string folder, string home, ConcurrentQueue<string> lines)
    {
        var info = Shell(command, folder, home);
        info.RedirectStandardOutput = true;
        info.RedirectStandardError = true;
        var process = Process.Start(info)!;
        process.OutputDataReceived += (_, e) => Keep(lines, e.Data);
        process.ErrorDataReceived += (_, e) => Keep(lines, e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    private static void Keep(ConcurrentQueue<string> lines, string? line)
    {
        if (line != null)
        {
            lines.Enqueue(line);
        }
    }

    private static void WaitFor(Func<bool> condition, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (!condition() && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(100);
        }
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    [GeneratedRegex(@"\n#{1,3} ")]
    private static partial Regex NextHeading();

    [GeneratedRegex(@"```sh\n(.*?)```", RegexOptions.Singleline)]
    private static partial Regex ShellBlock();
}
