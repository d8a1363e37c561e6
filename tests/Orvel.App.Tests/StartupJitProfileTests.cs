/*
 * Runs the real player headless through the dotnet host and checks that it leaves a non-empty JIT
 * profile in its data folder, both on a first start and on one that finds a profile there. The two
 * starts share one temporary data home, so the second sees what the first wrote. A separate theory
 * checks that a profile name that is empty or has path parts is refused with an argument
 * exception.
 */
using System.Diagnostics;
using Orvel.Engine.Hosting;

namespace Orvel.App.Tests;

/// <summary>The player process keeps its start-up JIT profile in the persistent data folder across starts.</summary>
public sealed class StartupJitProfileTests
{
    [Fact]
    public void APlayerThatExitsLeavesItsProfileForTheNextStart()
    {
        string dataHome = Directory.CreateTempSubdirectory("orvel-jitprofile-").FullName;
        try
        {
            string profile = Path.Combine(dataHome, "Orvel", "Cache", "player-headless" + StartupJitProfile.Extension);

            RunHeadlessPlayer(dataHome);
            var first = new FileInfo(profile);
            Assert.True(first.Exists, "no profile was written at " + profile);
            Assert.True(first.Length > 0);

            // A start that finds a profile runs as usual and leaves one again.
            RunHeadlessPlayer(dataHome);
            Assert.True(new FileInfo(profile).Length > 0);
        }
        finally
        {
            Directory.Delete(dataHome, recursive: true);
        }
    }

    [Theory]
    [InlineData("")]
    [InlineData("../escape")]
    [InlineData("a/b")]
    [InlineData("..")]
    public void AProfileNameMustBeAPlainFileName(string name) =>
        Assert.ThrowsAny<ArgumentException>(() => StartupJitProfile.Start(Path.GetTempPath(), name));

    /// <summary>
    /// Returns only after the process has ended with exit code 0, so the caller can look at the
    /// profile file straight away.
    /// </summary>
    private static void RunHeadlessPlayer(string dataHome)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Orvel.App.dll"));
        info.ArgumentList.Add("--headless");
        info.ArgumentList.Add("--frames");
        info.ArgumentList.Add("10");
        info.Environment["XDG_DATA_HOME"] = dataHome;
        info.Environment.Remove("DOTNET_DiagnosticPorts");
        using var process = Process.Start(info)!;
        // Both pipes are drained while the player runs: a full pipe would block it, and the wait
        // below would then run out.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(60_000), "the headless player did not exit");
        Assert.True(process.ExitCode == 0, "the headless player failed: " + output.Result + errors.Result);
    }
}
