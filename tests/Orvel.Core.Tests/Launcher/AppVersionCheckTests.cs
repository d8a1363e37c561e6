/*
 * Tests the launcher's start-up version check, which compares the packaged version.txt with the
 * one on a server and, if the remote number is higher, shows a notice and requests a quit. A test
 * sets the server's reply, creates a DialogHost over a packaged folder, calls Start, and then runs
 * the host until the returned task completes. Application and MessageBox hold static state, so the
 * platform override set in the constructor is removed again in Dispose.
 */
using System.Diagnostics;
using Orvel.Core.Misc;
using Orvel.Core.Tests.Misc;
using Orvel.Core.Update;
using Orvel.Engine.App;
using Orvel.Engine.Diagnostics;

namespace Orvel.Core.Tests.Launcher;

[Collection(EngineTestCollection.Name)]
public sealed class AppVersionCheckTests : IDisposable
{
    /// <summary>
    /// The first folder follows from the LinuxDesktop override and "main" is the package name that
    /// Start passes, so the three must change together.
    /// </summary>
    private const string VersionPath = "/StandaloneLinux64/main/version.txt";
    private readonly LoopbackServer _server = new();

    /// <summary>
    /// Without the override the requested path would depend on the machine running the tests and
    /// could miss the route.
    /// </summary>
    public AppVersionCheckTests() => Application.PlatformOverride = PlatformKind.LinuxDesktop;

    public void Dispose()
    {
        Application.PlatformOverride = null;
        _server.Dispose();
    }

    /// <summary>
    /// Equal or lower remote versions pass, and a trailing newline is ignored. A missing local file
    /// counts as 0, so remote 1 forces an update while remote 0 does not.
    /// </summary>
    [Theory]
    [InlineData("7", "7", false)]
    [InlineData("8", "7", false)]
    [InlineData("7\n", "8\n", true)]
    [InlineData(null, "1", true)]
    [InlineData(null, "0", false)]
    public void ANewerRemoteVersionShowsTheNoticeAndQuits(string? local, string remote, bool mustUpdate)
    {
        _server.Route(VersionPath, 200, remote);
        using var env = new DialogHost(packagedDataPath: PackagedData(local), realTime: true);
        var (check, statuses) = Start(env);

        if (mustUpdate)
        {
            Assert.True(env.Host.RunUntil(() => MessageBox.ActiveCount == 1, 2000));
            var dialog = DialogHost.SingleDialog();
            Assert.Equal("版本更新", DialogHost.TextAt(dialog, "Title"));
            Assert.Equal("检测到新版本，请前往应用商店更新游戏", DialogHost.TextAt(dialog, "Content/Text"));
            Assert.Equal("确定", DialogHost.TextAt(dialog, "Buttons/Ok/Text"));
            Assert.False(dialog.Find("Buttons/No")!.ActiveSelf);
            // Showing the notice must not request the quit by itself; that waits until Ok is
            // pressed.
            Assert.False(Application.QuitRequested);
            DialogHost.Press(dialog, "Ok");
        }
        Assert.True(env.Host.RunUntilCompleted(check, 2000));

        Assert.Equal(mustUpdate, check.Result);
        Assert.Equal(mustUpdate, Application.QuitRequested);
        Assert.Equal([PackageInitializationStatus.GettingVersion], statuses);
        // Repeats the expected reading of the local file: null becomes 0 and "7\n" becomes 7.
        int localNumber = local == null ? 0 : int.Parse(local.Trim());
        Assert.True(env.Log.Contains(LogLevel.Info, $"[Bootstrap] AppVersion check: local={localNumber}, remote={remote.Trim()}"));
        Assert.Equal(mustUpdate, env.Log.Contains(LogLevel.Info, "[Bootstrap] Remote version is newer, need store update"));
        // Comparing with the condition also proves that the warning is absent when the local file
        // exists.
        Assert.Equal(local == null, env.Log.Contains(LogLevel.Warning, "[Bootstrap] Failed to read local version.txt: "));
        // One request is allowed per check. Only the start of it is compared, as the test does not
        // fix what follows "?t=".
        Assert.Single(_server.Requests, r => r.StartsWith(VersionPath + "?t=", StringComparison.Ordinal));
    }

    /// <summary>
    /// "8a" is no number and 99999999999 is above the int maximum of 2,147,483,647, so both become
    /// -1, as do the HTTP errors. "-2" does parse, so it brings no warning about its content and is
    /// logged as -2.
    /// </summary>
    [Theory]
    [InlineData(200, "8a", "[Bootstrap] Invalid remote version.txt content: '8a'", -1)]
    [InlineData(200, "-2", null, -2)]
    [InlineData(200, "99999999999", "[Bootstrap] Invalid remote version.txt content: '99999999999'", -1)]
    [InlineData(404, "missing", "[Bootstrap] Failed to read remote version.txt: ", -1)]
    [InlineData(500, "boom", "[Bootstrap] Failed to read remote version.txt: ", -1)]
    public void AnUnreadableRemoteVersionLetsStartUpContinue(int status, string body, string? warning, int remote)
    {
        _server.Route(VersionPath, status, body);
        using var env = new DialogHost(packagedDataPath: PackagedData("7"), realTime: true);
        var (check, _) = Start(env);

        Assert.True(env.Host.RunUntilCompleted(check, 2000));

        Assert.False(check.Result);
        Assert.False(Application.QuitRequested);
        Assert.Equal(0, MessageBox.ActiveCount);
        if (warning != null)
        {
            Assert.True(env.Log.Contains(LogLevel.Warning, warning), string.Join("\n", env.Log.Entries.Select(e => e.Message)));
        }
        Assert.True(env.Log.Contains(LogLevel.Info, $"[Bootstrap] AppVersion check: local=7, remote={remote}"));
        // This is expected for -2 as well as -1, so a parsed negative number is treated like a
        // failed read.
        Assert.True(env.Log.Contains(LogLevel.Warning, "[Bootstrap] Failed to read remote version.txt, proceeding normally"));
    }

    [Fact]
    public void AVersionFileOverItsLimitIsNotReadAtAll()
    {
        // Read whole, this would be a newer version 9; past the 4 KiB limit it is a read failure like any other.
        _server.Route(VersionPath, 200, "9" + new string(' ', 5000));
        // The local file is 5001 bytes, over the limit too, so its 7 must not be used either.
        using var env = new DialogHost(packagedDataPath: PackagedData("7" + new string(' ', 5000)), realTime: true);
        var (check, _) = Start(env);

        Assert.True(env.Host.RunUntilCompleted(check, 2000));

        Assert.False(check.Result);
        Assert.Equal(0, MessageBox.ActiveCount);
        Assert.True(env.Log.Contains(LogLevel.Warning, "is larger than the limit of 4096 bytes."));
        // The two sides fall back differently: an unreadable local file counts as 0, an unreadable
        // remote one as -1, which is lower and so asks for no update.
        Assert.True(env.Log.Contains(LogLevel.Info, "[Bootstrap] AppVersion check: local=0, remote=-1"));
    }

    [Fact]
    public void LogLinesFollowTheCheckOrderLocalFirst()
    {
        // Neither side is readable here, so both the local and the remote step leave a warning
        // whose place in the log can be compared.
        _server.Route(VersionPath, 200, "x");
        using var env = new DialogHost(packagedDataPath: PackagedData(null), realTime: true);
        var (check, _) = Start(env);
        Assert.True(env.Host.RunUntilCompleted(check, 2000));

        string[] lines = env.Log.Entries.Select(e => e.Message).ToArray();
        int Line(string start) => Array.FindIndex(lines, l => l.StartsWith(start, StringComparison.Ordinal));
        int local = Line("[Bootstrap] Failed to read local version.txt: ");
        // BaseUrl loses its closing slash because VersionPath begins with one; Start trims it in
        // the same way for the launcher.
        int fetching = Line("[Bootstrap] Fetching remote version.txt: " + _server.BaseUrl.TrimEnd('/') + VersionPath + "?t=");
        int remote = Line("[Bootstrap] Invalid remote version.txt content: 'x'");
        int summary = Line("[Bootstrap] AppVersion check: local=0, remote=-1");
        // FindIndex gives -1 for a missing line. Testing local alone for that is enough, since a
        // later -1 would break the rising order.
        Assert.True(local >= 0 && local < fetching && fetching < remote && remote < summary, string.Join("\n", lines));
    }

    [Fact]
    public void AnInvalidLocalVersionReadsAsZero()
    {
        _server.Route(VersionPath, 200, "3");
        // "seven" does not parse and becomes 0, so remote 3 is newer and the notice must be
        // answered before the check can finish.
        using var env = new DialogHost(packagedDataPath: PackagedData("seven"), realTime: true);
        var (check, _) = Start(env);
        Assert.True(env.Host.RunUntil(() => MessageBox.ActiveCount == 1, 2000));
        DialogHost.Press(DialogHost.SingleDialog(), "Ok");
        Assert.True(env.Host.RunUntilCompleted(check, 100));

        Assert.True(check.Result);
        Assert.True(env.Log.Contains(LogLevel.Warning, "[Bootstrap] Invalid local version.txt content: 'seven'"));
        Assert.True(env.Log.Contains(LogLevel.Info, "[Bootstrap] AppVersion check: local=0, remote=3"));
    }

    [Fact]
    public void AHostThatNeverAnswersTimesOutAfterTenSeconds()
    {
        // With a null body the request is expected to end through the time-out alone.
        _server.Route(VersionPath, 200, null);
        using var env = new DialogHost(packagedDataPath: PackagedData("7"), realTime: true);
        var clock = Stopwatch.StartNew();
        var (check, _) = Start(env);

        Assert.True(env.Host.RunUntilCompleted(check, 100_000));
        clock.Stop();

        Assert.False(check.Result);
        // The lower bound shows that the check really waited for about ten seconds; the upper one
        // leaves room for a slow machine.
        Assert.InRange(clock.Elapsed.TotalSeconds, 9.5, 20);
        Assert.True(env.Log.Contains(LogLevel.Warning, "[Bootstrap] Failed to read remote version.txt: "));
        Assert.True(env.Log.Contains(LogLevel.Info, "[Bootstrap] AppVersion check: local=7, remote=-1"));
        Assert.False(Application.QuitRequested);
    }

    /// <summary>
    /// Starts the check without waiting for it, so the caller can run the host and press the
    /// dialog's button meanwhile. The callback fills the status list as the check proceeds, so it
    /// is complete only when the task is.
    /// </summary>
    private (Task<bool> Check, List<PackageInitializationStatus> Statuses) Start(DialogHost env)
    {
        var launcher = UrlRulesTests.Detached();
        launcher.defaultHostServer = _server.BaseUrl.TrimEnd('/');
        var statuses = new List<PackageInitializationStatus>();
        var callbacks = new PackageInitializationCallbacks { OnStatusUpdate = statuses.Add };
        // AsTask gives a Task, which can be polled for completion and have its Result read more
        // than once.
        return (launcher.CheckAppVersionAsync("main", callbacks).AsTask(), statuses);
    }

    /// <summary>
    /// Makes a new temporary folder for each call. A null version leaves out version.txt
    /// altogether, which tests a failed read and not an empty file.
    /// </summary>
    private static string PackagedData(string? version)
    {
        string folder = Directory.CreateTempSubdirectory("orvel-packaged").FullName;
        if (version != null)
        {
            File.WriteAllText(Path.Combine(folder, "version.txt"), version);
        }
        return folder;
    }
}
