/*
 * Covers how the player starts: reading the command line, answering help and errors as a process,
 * applying launch options to the scene and network, and ending after a fatal error. The parsing
 * tests call LaunchOptions alone, and the process test runs the built Orvel.App.dll to see its
 * real exit code and output. The others use AppHost or PlayerApp.Prepare in this process and
 * therefore have to put static state back.
 */
using Orvel.Core;
using Orvel.Core.Misc;
using Orvel.Engine.App;
using Orvel.Engine.Scenes;
using Orvel.Store;
using Orvel.Store.Testing;
using static Orvel.App.Tests.AppHost;

namespace Orvel.App.Tests;

[Collection(AppTestCollection.Name)]
public sealed class LaunchTests
{
    /// <summary>
    /// Each row also fixes the defaults: switches that are not given leave the host null, the flags
    /// false and the frame count 0.
    /// </summary>
    [Theory]
    [InlineData(new string[0], null, false, false, 0)]
    [InlineData(new[] { "--host", "http://10.0.0.5:9000/cdn" }, "http://10.0.0.5:9000/cdn", false, false, 0)]
    [InlineData(new[] { "--offline", "--screenshot", "a.png" }, null, true, false, 0)]
    [InlineData(new[] { "--headless", "--frames", "30" }, null, false, true, 30)]
    public void TheCommandLineIsRead(string[] args, string? host, bool offline, bool headless, int frames)
    {
        var options = LaunchOptions.Parse(args);
        Assert.Equal(host, options.HostServer);
        Assert.Equal(offline, options.Offline);
        Assert.Equal(headless, options.Headless);
        Assert.Equal(frames, options.Frames);
    }

    /// <summary>
    /// The rows cover a switch without its value, a host that isn't an HTTP address, a frame count
    /// that isn't a number, and a misspelled switch, which must be refused and not ignored.
    /// </summary>
    [Theory]
    [InlineData("--host")]
    [InlineData("--host", "ftp://x/")]
    [InlineData("--host", "not a url")]
    [InlineData("--headless", "--frames", "zero")]
    [InlineData("--hots", "http://10.0.0.5/")]
    [InlineData("--size")]
    public void ABadCommandLineIsRefused(params string[] args) =>
        Assert.Throws<ArgumentException>(() => LaunchOptions.Parse(args));

    /// <summary>
    /// Exit code 0 goes with help on the standard output, and 2 with a single line on the error
    /// output. The empty command line is valid, so it gets as far as needing a display and fails
    /// there.
    /// </summary>
    [Theory]
    [InlineData("--help", true, 0, "--host URL")]
    [InlineData("--hots http://x/", true, 2, "Unknown switch '--hots'. Run Orvel.App --help for the switches.")]
    [InlineData("--size 12", true, 2, "--size takes WIDTHxHEIGHT")]
    [InlineData("", false, 2, "No display to open the window on")]
    public void ThePlayerAnswersHelpAndUserErrorsWithoutAWindow(string commandLine, bool display, int exitCode, string expected)
    {
        var info = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Orvel.App.dll"));
        // Arguments are split at spaces, so a row can't hold a value that contains one. An empty
        // string adds no argument.
        foreach (string arg in commandLine.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            info.ArgumentList.Add(arg);
        }
        // Without a display, and with a bogus one where one is allowed: no window may be opened either way.
        info.Environment.Remove("WAYLAND_DISPLAY");
        if (display)
        {
            info.Environment["DISPLAY"] = ":65000";
        }
        else
        {
            info.Environment.Remove("DISPLAY");
        }
        using var player = System.Diagnostics.Process.Start(info)!;
        // Standard output is drained in the background while the error output is read to its end.
        // Reading one after the other could block for good if the child filled the pipe not being
        // read.
        var output = player.StandardOutput.ReadToEndAsync();
        string error = player.StandardError.ReadToEnd();
        Assert.True(player.WaitForExit(30_000), "the player kept running");
        Assert.Equal(exitCode, player.ExitCode);
        if (exitCode == 0)
        {
            Assert.Contains(expected, output.Result, StringComparison.Ordinal);
            Assert.All(new[] { "--offline", "--size", "--screenshot", "--headless", "--help" }, s => Assert.Contains(s, output.Result, StringComparison.Ordinal));
            Assert.Empty(error);
        }
        else
        {
            // Single demands exactly one line, so a stack trace printed for a user's mistake would
            // fail here.
            string line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Contains(expected, line, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void AHostServerFromTheCommandLineReplacesTheAuthoredHosts()
    {
        var store = new ScriptedStoreProvider();
        using var app = new AppHost(store);
        // Kept from the scene that AppHost loaded. Launcher looks up the current instance, so
        // after the next load it gives the new scene's launcher.
        var authored = Launcher;
        Assert.Equal("http://127.0.0.1:8080/", authored.defaultHostServer);

        // Loads the start scene again with a host given. Both host fields must change, while
        // packageName shows that other authored fields stay as they were.
        SceneManager.LoadScene(PlayerApp.LoadStartScene("http://10.1.2.3:8000/"));

        Assert.Equal("http://10.1.2.3:8000/", Launcher.defaultHostServer);
        Assert.Equal("http://10.1.2.3:8000/", Launcher.fallbackHostServer);
        Assert.Equal("main", Launcher.packageName);
    }

    [Fact]
    public void OfflineForcesTheNetworkUnreachable()
    {
        try
        {
            PlayerApp.Prepare(new LaunchOptions { Offline = true }, new PlayerSettings(), ApplicationSettings.LoadDefault(), new ScriptedStoreProvider());
            Assert.Equal(NetworkReachability.NotReachable, Application.NetworkReachability);
            // The second Prepare runs without Offline, so its NetworkOverride must replace the
            // state the first one forced.
            PlayerApp.Prepare(new LaunchOptions(), new PlayerSettings { NetworkOverride = NetworkReachability.LocalNetwork }, ApplicationSettings.LoadDefault(), new ScriptedStoreProvider());
            Assert.Equal(NetworkReachability.LocalNetwork, Application.NetworkReachability);
        }
        finally
        {
            // The override and the store are static and would otherwise carry over to later tests.
            Application.NetworkReachabilityOverride = null;
            StoreSdk.Reset();
        }
    }

    [Fact]
    public void AnErrorEscapingTheDriverShowsTheFinalDialogAndQuits()
    {
        // The queued success lets the login click go through, and the three frames after it give
        // the screen time to offer the start button.
        using var app = new AppHost(new ScriptedStoreProvider().EnqueueSuccess("u-1"));
        Click(LoginButton);
        app.Host.Step(3);
        // Removing a widget reference that the launcher needs makes the start fail with an error
        // that no handler deals with.
        Launcher.versionText = null;

        Click(StartButton);
        Assert.True(app.WaitForDialog());
        Assert.Equal("错误", DialogText("Title"));
        Assert.StartsWith("初始化失败: ", DialogText("Content/Text"), StringComparison.Ordinal);
        Assert.False(DialogButtonShown("No"));
        // Quitting must wait for the user's answer: the flag is still false while the dialog is
        // open and is set only after Ok.
        Assert.False(Application.QuitRequested);

        PressDialog("Ok");
        // Either flag counts as a quit request. The host's own one is looked at only if the
        // application's isn't seen within 10 frames.
        Assert.True(app.Host.RunUntil(() => Application.QuitRequested, 10) || app.Host.QuitRequested);
        Assert.Equal(0, MessageBox.ActiveCount);
    }
}
