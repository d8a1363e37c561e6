/*
 * Drives the player app from login to the hot-update entry method and checks what the player would
 * see along the way. Each test creates its own StartupApp on the shared workspace, calls
 * LogInAndStart, then alternates NextDialog, Press and RunUntil, whose loops step the engine's
 * frames, so a result has to be waited for before it is asserted. Outcomes are read from the
 * captured log, the recorded status lines and the open dialog. The CDN folder and server outlive a
 * single test, so a test that alters them restores them in a finally block.
 */
using Orvel.Core;
using Orvel.Core.Misc;
using Orvel.Engine.App;
using Orvel.Engine.Diagnostics;
using Orvel.Engine.Scenes;
using Orvel.Tools.Serve;

namespace Orvel.App.Tests.Startup;

/// <summary>
/// Cold starts of the real app, headless: store login, start, the package from the CDN server (or the packaged
/// copy), the hot-update module, the first game scene and the entry method.
/// </summary>
[Collection(StartupCollection.Name)]
public sealed class StartupTests(StartupWorkspace workspace)
{
    /// <summary>
    /// The order matters, because AssertInOrder searches for each text after the previous match.
    /// Counted progress lines may fall between these entries, so they are not listed here.
    /// </summary>
    private static readonly string[] DownloadRunStatuses =
    [
        "正在初始化资源包...",
        "正在获取资源包版本...",
        "正在更新资源清单...",
        "正在检查需要下载的资源...",
        "正在下载...",
        "正在解密资源...",
        "正在加载代码...",
        "正在加载场景...",
        "场景加载完成",
    ];

    [Fact]
    public void AFreshInstallDownloadsThePackageAndRunsTheGame()
    {
        using var app = new StartupApp(workspace);
        app.LogInAndStart();

        var (title, content) = app.NextDialog();
        Assert.Equal("提示", title);
        // The app starts with a new persistent folder, so nothing is cached and the prompt must
        // count every bundle in the manifest. The same number ends the progress line checked
        // below.
        int files = workspace.Pack.Manifest.Bundles.Count;
        Assert.StartsWith($"需要下载 {files} 个文件，总大小 ", content, StringComparison.Ordinal);
        Assert.Equal("下载", AppHost.DialogText("Buttons/Ok/Text"));
        app.Press("Ok");

        // Waiting for a dialog as well ends the wait as soon as an error box opens, instead of
        // running into the 30-second limit; the next assertion then reports that dialog's text.
        Assert.True(app.RunUntil(() => app.EntryInvoked || MessageBox.ActiveCount > 0), "status: " + app.Status);
        Assert.True(app.EntryInvoked, MessageBox.ActiveCount > 0 ? "Dialog: " + AppHost.DialogText("Content/Text") : "no entry");
        Assert.Equal("Game", app.EntryScene);
        Assert.Equal("Game", SceneManager.ActiveSceneName);
        AssertInOrder(DownloadRunStatuses, app.Statuses);
        // This short-lived line can be asserted because StartupApp records on each text change
        // rather than once per frame.
        Assert.Contains(app.Statuses, s => s.StartsWith($"正在下载文件 {files}/{files} (", StringComparison.Ordinal));
        // The 1.2.0 part is the application version StartupApp puts in its settings; the rest
        // comes from the package build.
        Assert.Equal("v1.2.0." + workspace.Pack.PackageVersion, StartupApp.Launcher.versionText!.Text);
        Assert.True(app.Log.Contains(LogLevel.Info, $"[Bootstrap] AppVersion check: local={StartupWorkspace.AppVersion}, remote={StartupWorkspace.AppVersion}"));
        Assert.False(Application.QuitRequested);
        Assert.Equal(0, MessageBox.ActiveCount);
    }

    [Fact]
    public void ANewerRemoteAppVersionShowsTheNoticeAndQuits()
    {
        string versionFile = Path.Combine(workspace.PackageFolder, Bootstrap.VERSION_FILE_NAME);
        string original = File.ReadAllText(versionFile);
        // Raises the published version from 3 to 4 while the package itself stays the same, so
        // only the version comparison can trigger the notice.
        File.WriteAllText(versionFile, (StartupWorkspace.AppVersion + 1) + "\n");
        try
        {
            using var app = new StartupApp(workspace);
            app.LogInAndStart();

            var (title, content) = app.NextDialog();
            Assert.Equal("版本更新", title);
            Assert.Equal("检测到新版本，请前往" + Bootstrap.STORE_NAME + "更新游戏", content);
            Assert.False(AppHost.DialogButtonShown("No"));
            // Clicks without app.Press, which would also require the dialog to close within five
            // seconds; here the quit request is what counts.
            Assert.True(AppHost.PressDialog("Ok"));
            Assert.True(app.RunUntil(() => Application.QuitRequested, 5));
            // The package update reports no error for this and downloads nothing.
            Assert.DoesNotContain(app.Log.Entries, e => e.Message.Contains("警告", StringComparison.Ordinal));
            Assert.False(app.EntryInvoked);
        }
        finally
        {
            File.WriteAllText(versionFile, original);
        }
    }

    [Fact]
    public void ADeclinedDownloadAsksAgainOnTheNextAttempt()
    {
        using var app = new StartupApp(workspace);
        app.LogInAndStart();

        for (int attempt = 0; attempt < 2; attempt++)
        {
            var (title, content) = app.NextDialog();
            Assert.Equal("提示", title);
            Assert.StartsWith("需要下载 ", content, StringComparison.Ordinal);
            // Press returns only once no dialog is open, so the next NextDialog call cannot read
            // the prompt that was just declined.
            app.Press("No");
        }
        // A third prompt: nothing was downloaded and no error was reported in between.
        Assert.Equal("提示", app.NextDialog().Title);
        Assert.DoesNotContain("正在下载...", app.Statuses);
        Assert.False(app.EntryInvoked);
        // The folder belongs to this app alone, so bundles downloaded by other tests cannot appear
        // here. EnumerateFiles throws if AssetCache does not exist, so the start must have created
        // it by now.
        Assert.Empty(Directory.EnumerateFiles(Path.Combine(Application.PersistentDataPath, "AssetCache"), "*.bundle", SearchOption.AllDirectories));
    }

    [Fact]
    public void AFailingDownloadWarnsOncePerAttempt()
    {
        // With a share of 1 each request matching .bundle fails, while the version and manifest
        // stages still get through, as the download prompt below requires.
        workspace.Server.Faults = new FaultOptions { ErrorShare = 1, PathFilter = ".bundle" };
        try
        {
            using var app = new StartupApp(workspace);
            app.LogInAndStart();

            // One round here is a prompt followed by a warning. The "4 attempts" in the warning
            // are tries made within a single round.
            for (int attempt = 0; attempt < 2; attempt++)
            {
                Assert.Equal("提示", app.NextDialog().Title);
                app.Press("Ok");
                var (title, content) = app.NextDialog();
                Assert.Equal("警告", title);
                Assert.Contains("after 4 attempts", content, StringComparison.Ordinal);
                Assert.False(AppHost.DialogButtonShown("No"));
                app.Press("Ok");
            }
            // The next attempt starts over with the prompt, not with a second warning.
            Assert.Equal("提示", app.NextDialog().Title);
            Assert.False(app.EntryInvoked);
        }
        finally
        {
            workspace.Server.Faults = FaultOptions.None;
        }
    }

    [Fact]
    public void WithoutNetworkTheGameRunsFromThePackagedCopy()
    {
        // The server is shared and earlier tests may have raised its count, so the test compares
        // before and after instead of expecting zero.
        long requests = workspace.Server.RequestCount;
        using var app = new StartupApp(workspace, offline: true);
        app.LogInAndStart();

        Assert.True(app.RunUntil(() => app.EntryInvoked || MessageBox.ActiveCount > 0), "status: " + app.Status);
        Assert.True(app.EntryInvoked, MessageBox.ActiveCount > 0 ? "Dialog: " + AppHost.DialogText("Content/Text") : "no entry");
        Assert.True(app.Log.Contains(LogLevel.Info, "[Bootstrap] 无网络连接，切换为离线模式"));
        Assert.Equal("Game", app.EntryScene);
        Assert.DoesNotContain("正在检查需要下载的资源...", app.Statuses);
        Assert.DoesNotContain(app.Log.Entries, e => e.Message.StartsWith("[Bootstrap] AppVersion check", StringComparison.Ordinal));
        Assert.Equal("v1.2.0." + workspace.Pack.PackageVersion, StartupApp.Launcher.versionText!.Text);
        Assert.Equal(requests, workspace.Server.RequestCount);
    }

    [Fact]
    public void ASceneThatFailsToLoadReturnsToTheStartSceneAndTheEntryStillRuns()
    {
        using var app = new StartupApp(workspace, offline: true);
        // Has to be set before the start button is pressed. The chosen scene file is packed with
        // its JSON cut off in the middle, so loading it fails.
        StartupApp.Launcher.selectedHotScene = StartupWorkspace.BrokenScene;
        app.LogInAndStart();

        var (title, content) = app.NextDialog();
        // Title and content are checked together so that a failure message shows both.
        Assert.True(title == "错误" && content.StartsWith("场景加载失败: ", StringComparison.Ordinal), title + ": " + content);
        Assert.Equal("重试", AppHost.DialogText("Buttons/Ok/Text"));
        Assert.Equal("场景加载失败", app.Status);
        app.Press("Ok");

        Assert.True(app.RunUntil(() => app.EntryInvoked || MessageBox.ActiveCount > 0));
        Assert.True(app.EntryInvoked, MessageBox.ActiveCount > 0 ? "Dialog: " + AppHost.DialogText("Content/Text") : "no entry");
        // The entry logs the scene active at the moment it runs, so this shows that the return to
        // the start scene came before the entry call.
        Assert.Equal(PlayerApp.StartSceneName, app.EntryScene);
        Assert.Equal(PlayerApp.StartSceneName, SceneManager.ActiveSceneName);
    }

    [Fact]
    public void ATamperedCodeBundleIsNeverLoaded()
    {
        // Changes one byte in the bundle holding the hot-update code, in a copy of the packaged
        // data. The manifest keeps the old hash, and the offline start makes the app read this
        // copy.
        string tampered = workspace.TamperedOfflineData(Orvel.Tools.Packing.PackOptions.DefaultHotCodeLocation);
        using var app = new StartupApp(workspace, offline: true, packagedData: tampered);
        app.LogInAndStart();

        var (title, content) = app.NextDialog();
        Assert.Equal("错误", title);
        Assert.StartsWith("初始化过程中发生异常: ", content, StringComparison.Ordinal);
        Assert.Contains("does not match its manifest hash", content, StringComparison.Ordinal);
        Assert.False(app.EntryInvoked);
    }

    /// <summary>Each expected text appears, in this order (other texts may come between).</summary>
    private static void AssertInOrder(IReadOnlyList<string> expected, IReadOnlyList<string> seen)
    {
        // Index where the next search begins. Moving it past each match makes a repeated text need
        // a second occurrence: expecting A, A in A, B, A matches index 0, continues from 1 and
        // matches index 2.
        int at = 0;
        foreach (string text in expected)
        {
            int found = -1;
            for (int i = at; i < seen.Count; i++)
            {
                if (seen[i] == text)
                {
                    found = i;
                    break;
                }
            }
            Assert.True(found >= 0, $"'{text}' not seen after position {at} in: {string.Join(" | ", seen)}");
            at = found + 1;
        }
    }
}
