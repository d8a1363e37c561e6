using System.Diagnostics;
using System.Text.Json.Nodes;
using Orvel.Core.Misc;
using Orvel.Engine.App;
using Orvel.Engine.Diagnostics;
using Orvel.Tools.Packing;

namespace Orvel.App.Tests.Startup;

/// <summary>
/// Starts of one device against a line of releases on the real CDN server, with the real launcher headless (and the
/// real process, killed, where a start must end that way): a new release that fails to start twice in a row is
/// followed by the last good release from the cache, with the notice, until a newer release is published.
/// </summary>
[Collection(StartupCollection.Name)]
public sealed class LastGoodStartTests(StartupWorkspace workspace) : IDisposable
{
    private readonly ReleaseLine _line = new(workspace);

    public enum Failure
    {
        ModuleFails,
        EntryThrows,
        SceneFails,
        ProcessKilled,
    }

    private const string Notice = "新版本未能正常启动，已恢复到上一个版本。";
    private const string ReachedTheGame = "reached the game; it is the last good release.";

    [Theory]
    [InlineData(Failure.ModuleFails)]
    [InlineData(Failure.EntryThrows)]
    [InlineData(Failure.SceneFails)]
    [InlineData(Failure.ProcessKilled)]
    public void TwoFailedStartsOfANewReleaseAreFollowedByTheLastGoodReleaseWithTheNotice(Failure failure)
    {
        string device = _line.NewDevice();
        var good = _line.Publish("good");
        StartReachingTheGame(device, "good", download: true);

        var bad = failure switch
        {
            Failure.ModuleFails => _line.Publish("bad", ReleaseLine.Entry.NotAModule),
            Failure.EntryThrows => _line.Publish("bad", ReleaseLine.Entry.Throws),
            Failure.SceneFails => _line.Publish("bad", unbuildableScene: true),
            _ => _line.Publish("bad", ReleaseLine.Entry.NeverFinishes),
        };
        for (int start = 1; start <= 2; start++)
        {
            FailingStart(device, failure, download: start == 1);
            var tried = Record(device)["starting"]!;
            Assert.Equal((bad.PackageVersion, start), ((string)tried["version"]!, (int)tried["starts"]!));
        }

        using (var app = Open(device))
        {
            app.LogInAndStart();
            var (title, content) = app.NextDialog();
            Assert.Equal(("提示", Notice), (title, content));
            Assert.Equal("确定", AppHost.DialogText("Buttons/Ok/Text"));
            app.Press("Ok");
            Assert.True(app.RunUntil(() => EntryOf(app) != null), "status: " + app.Status);
            Assert.Equal("good", EntryOf(app));
            string why = Assert.Single(app.Log.Entries, e => e.Message.Contains("failed to start", StringComparison.Ordinal)).Message;
            Assert.Equal($"[Bootstrap] Package 'main' release {bad.Manifest.Release} (version {bad.PackageVersion}) failed to start 2 times in a row; "
                + $"starting the last good release {good.Manifest.Release} (version {good.PackageVersion}) from the cache until a newer release is published.", why);
            Assert.Equal("v1.2.0." + good.PackageVersion, StartupApp.Launcher.versionText!.Text);
            Assert.DoesNotContain(app.Statuses, s => s.StartsWith("正在下载", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void TheSkipLastsUntilANewerReleaseWhichIsThenTakenAndTheHostStillCannotOfferAnOlderOne()
    {
        string device = _line.NewDevice();
        var good = _line.Publish("first");
        StartReachingTheGame(device, "first", download: true);
        var bad = _line.Publish("broken", ReleaseLine.Entry.Throws);
        FailingStart(device, Failure.EntryThrows, download: true);
        FailingStart(device, Failure.EntryThrows, download: false);
        using (var app = Open(device))
        {
            app.LogInAndStart();
            Assert.Equal(Notice, app.NextDialog().Content);
            app.Press("Ok");
            Assert.True(app.RunUntil(() => EntryOf(app) != null));
        }

        // The next start skips the failed release again, without the notice and without writing anything.
        string record = ReleaseLine.RecordOf(device);
        var written = File.GetLastWriteTimeUtc(record);
        string before = File.ReadAllText(record);
        using (var app = Open(device))
        {
            app.LogInAndStart();
            Assert.True(app.RunUntil(() => EntryOf(app) != null || MessageBox.ActiveCount > 0), "status: " + app.Status);
            Assert.Equal("first", EntryOf(app));
            app.RunUntil(() => false, 0.5);
            Assert.Equal(0, MessageBox.ActiveCount);
            Assert.True(app.Log.Contains(LogLevel.Warning, "failed to start 2 times in a row; starting the last good release"));
        }
        Assert.Equal((written, before), (File.GetLastWriteTimeUtc(record), File.ReadAllText(record)));

        // Falling back did not lower the install's floor: the host cannot point it at the good release's older number.
        string versionFile = Path.Combine(bad.PackageFolder, "main.version");
        File.WriteAllText(versionFile, good.PackageVersion);
        using (var app = Open(device))
        {
            app.LogInAndStart();
            var (title, content) = app.NextDialog();
            Assert.Equal("警告", title);
            Assert.EndsWith($"offers release {good.Manifest.Release} of package 'main', older than the installed release {bad.Manifest.Release}; the update was refused.", content, StringComparison.Ordinal);
        }
        File.WriteAllText(versionFile, bad.PackageVersion);

        // A newer release is taken like any new release, and it becomes the last good one.
        var fixedRelease = _line.Publish("fixed");
        StartReachingTheGame(device, "fixed", download: true);
        var lastGood = Record(device)["lastGood"]!;
        Assert.Equal((fixedRelease.PackageVersion, fixedRelease.Manifest.Release), ((string)lastGood["version"]!, (long)lastGood["release"]!));
        Assert.Null(Record(device)["starting"]);
    }

    public void Dispose() => _line.Dispose();

    private StartupApp Open(string device) => new(_line.Resources, _line.PublicKey, _line.Server.BaseUrl, _line.HostData, device);

    private static JsonNode Record(string device) => JsonNode.Parse(File.ReadAllText(ReleaseLine.RecordOf(device)))!;

    /// <summary>The tag of the release whose entry ran in this start, or null.</summary>
    private static string? EntryOf(StartupApp app) =>
        app.Log.Entries.Select(e => e.Message).FirstOrDefault(m => m.StartsWith(ReleaseLine.EntryLogPrefix, StringComparison.Ordinal))?[ReleaseLine.EntryLogPrefix.Length..];

    private static void AcceptDownload(StartupApp app)
    {
        var (title, content) = app.NextDialog();
        Assert.True(title == "提示" && content.StartsWith("需要下载 ", StringComparison.Ordinal), title + ": " + content);
        app.Press("Ok");
    }

    /// <summary>A start that runs the release's entry and the game's first frames, which records it as the last good one.</summary>
    private void StartReachingTheGame(string device, string tag, bool download)
    {
        using var app = Open(device);
        app.LogInAndStart();
        if (download)
        {
            AcceptDownload(app);
        }
        Assert.True(app.RunUntil(() => app.Log.Contains(LogLevel.Info, ReachedTheGame) || MessageBox.ActiveCount > 0), "status: " + app.Status);
        Assert.Equal(tag, EntryOf(app));
    }

    /// <summary>One start of the failing release that ends the way <paramref name="failure"/> says, leaving its start counted.</summary>
    private void FailingStart(string device, Failure failure, bool download)
    {
        if (failure == Failure.ProcessKilled)
        {
            KilledStart(device);
            return;
        }
        using var app = Open(device);
        app.LogInAndStart();
        if (download)
        {
            AcceptDownload(app);
        }
        var (title, content) = app.NextDialog();
        Assert.Equal("错误", title);
        if (failure == Failure.ModuleFails)
        {
            // The player closes the app on the error dialog (OK would start the next attempt in this process).
            Assert.StartsWith("初始化过程中发生异常: ", content, StringComparison.Ordinal);
            Assert.Null(EntryOf(app));
        }
        else if (failure == Failure.EntryThrows)
        {
            Assert.Equal("函数调用失败: " + ReleaseLine.EntryError, content);
            app.Press("Ok");
            Assert.True(app.RunUntil(() => Application.QuitRequested, 5));
        }
        else
        {
            Assert.StartsWith("场景加载失败: ", content, StringComparison.Ordinal);
            app.Press("Ok");
            // The entry still runs, on the start scene; the start does not count as one that reached the game.
            Assert.True(app.RunUntil(() => EntryOf(app) != null));
            app.RunUntil(() => false, 0.5);
        }
        Assert.False(app.Log.Contains(LogLevel.Info, ReachedTheGame));
    }

    /// <summary>A start in a process of its own, killed (SIGKILL) while its entry runs: nothing of it can record anything.</summary>
    private void KilledStart(string device)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = AppContext.BaseDirectory };
        foreach (string arg in new[] { Path.Combine(AppContext.BaseDirectory, "Orvel.App.Tests.dll"), "--start", _line.Resources, _line.PublicKeyFile, _line.Server.BaseUrl, _line.HostData, device })
        {
            info.ArgumentList.Add(arg);
        }
        info.Environment.Remove("DOTNET_DiagnosticPorts");
        using var process = Process.Start(info)!;
        var lines = new System.Collections.Concurrent.ConcurrentQueue<string>();
        process.OutputDataReceived += (_, e) => { if (e.Data != null) { lines.Enqueue(e.Data); } };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) { lines.Enqueue(e.Data); } };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var watch = Stopwatch.StartNew();
        while (!lines.Any(l => l.Contains(ReleaseLine.EntryLogPrefix, StringComparison.Ordinal)))
        {
            Assert.False(process.HasExited, "the start ended by itself:\n" + string.Join("\n", lines));
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(60), "the entry never ran:\n" + string.Join("\n", lines));
            Thread.Sleep(20);
        }
        // Process.Kill is SIGKILL here: the process ends at once with its start counted.
        process.Kill();
        Assert.True(process.WaitForExit(10_000));
        Assert.Contains(lines, l => l.Contains("it counts as failed until the game's first frame has run.", StringComparison.Ordinal));
    }
}
