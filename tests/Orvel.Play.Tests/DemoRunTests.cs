/*
 * Runs the player through whole sessions and checks each stage three ways: by its log lines, by
 * what its screenshots show, and by the requests the CDN server recorded. Each test creates its
 * own DemoWorkspace and private display, then starts one or more players against them. Starts that
 * share a data home act as one device, so downloads and start-up history carry over between them.
 * Server faults and published releases are changed between steps, and their order decides what the
 * next start or click meets.
 */
using Orvel.Tests.Shared;
namespace Orvel.Play.Tests;

/// <summary>
/// The demo as a player sees it, in a real window on a private X display, driven with real X input, against the
/// real CDN server serving what <c>orvel play</c> packs. Screenshots of every stage stay in the test output under
/// "demo-runs/".
/// </summary>
[Collection(DemoCollection.Name)]
public sealed class DemoRunTests
{
    private static string Output(string run) => Path.Combine(AppContext.BaseDirectory, "demo-runs", run);

    [DemoRunFact]
    public async Task ColdStartThenWarmStartThenContentUpdate()
    {
        await using var demo = await DemoWorkspace.CreateAsync();
        // Usings are disposed in reverse order, so the players end first, then the display, and
        // last the workspace, whose disposal deletes the folder the players work in.
        using var display = XvfbDisplay.StartPrivate();
        // All three starts use this data home; a new one for the second start would bring the
        // download prompt back.
        string device = demo.NewDataHome("phone");
        // Slow enough that the progress bar is on screen for a while.
        demo.Server.Faults = new Tools.Serve.FaultOptions { BandwidthBytesPerSecond = 12_000 };

        using (var first = new PlayerProcess(display, demo.PlayerStart(device), Output("1-cold-start")))
        {
            first.WaitForLine("[BootstrapCdnConfig] CDN address set");
            Assert.True(Screens.StartScreen(first.Screenshot("1-start-screen.png")), "the start screen's login button");
            first.LogInAndStart();

            first.WaitForScreen("2-download-prompt.png", Screens.TwoButtonDialog, "the download prompt");
            // The launcher's error dialog has the same two buttons: the prompt is the one without an error logged.
            Assert.False(first.HasLine("初始化失败，异常"), "the start-up failed instead of asking to download");
            // Checked while the prompt is still open: no bundle may be fetched before the player
            // agrees.
            Assert.Empty(demo.BundlesFetched());
            // Click positions are pixels in the 1280x720 window that PlayerStart asks for. In a
            // two-button dialog the confirming button lies right of the centre, at x 820;
            // single-button dialogs are clicked at the centre, x 640.
            first.ClickUntil(820, 482, () => !Screens.TwoButtonDialog(first.Screenshot("prompt-answered.png")), "the download");

            first.WaitForScreen("3-download-progress.png", Screens.DownloadInProgress, "the download progress bar", TimeSpan.FromSeconds(20));
            first.WaitForLine("[HotUpdate] Game ready, goal 40");
            first.WaitForLine("[HotUpdate] Extra content applied: ");
            first.WaitForScreen("4-game-title.png", Screens.GameTitle, "the game's title screen");
            // The list has one entry per GET answered with 200 or 206, so a bundle fetched twice
            // would count twice and break these totals.
            var fetched = demo.BundlesFetched();
            Assert.Equal(6, fetched.Count(b => b.StartsWith("main_", StringComparison.Ordinal)));
            Assert.Equal(2, fetched.Count(b => b.StartsWith("extra_", StringComparison.Ordinal)));

            first.ClickUntil(790, 560, () => !Screens.GameTitle(first.Screenshot("start-pressed.png")), "the game's countdown");
            first.WaitForLine("[HotUpdate] Round started");
            Thread.Sleep(1200);
            first.WaitForScreen("5-game-playing.png", Screens.Playing, "a running round");
        }

        demo.Server.Faults = Tools.Serve.FaultOptions.None;
        // Taken once the first player is gone and used as the number of log entries to skip: with
        // 30 requests logged so far, only the 31st onwards are examined.
        int before = demo.Requests.Count;
        using (var second = new PlayerProcess(display, demo.PlayerStart(device), Output("2-warm-start")))
        {
            second.LogInAndStart();
            // Nothing is missing: no prompt stands in the way, the game comes straight up.
            second.WaitForLine("[HotUpdate] Game ready, goal 40");
            var title = second.WaitForScreen("1-game-title.png", Screens.GameTitle, "the game's title screen");
            // Zero ink on the old title gives the baseline that makes the threshold of 30 after
            // the update meaningful.
            Assert.Equal(0, Screens.UpdatedTitleInk(title));
            Assert.Empty(demo.BundlesFetched(before));
        }

        // Publishing also replaces the prepared player that PlayerStart reads, so it has to come
        // before the third start.
        demo.PublishUpdate();
        before = demo.Requests.Count;
        using (var third = new PlayerProcess(display, demo.PlayerStart(device), Output("3-content-update")))
        {
            third.LogInAndStart();
            third.WaitForScreen("1-download-prompt.png", Screens.TwoButtonDialog, "the download prompt for the update");
            Assert.False(third.HasLine("初始化失败，异常"), "the start-up failed instead of asking to download");
            third.ClickUntil(820, 482, () => !Screens.TwoButtonDialog(third.Screenshot("prompt-answered.png")), "the download");
            third.WaitForLine("[HotUpdate] Game ready, goal 40");
            var title = third.WaitForScreen("2-updated-game-title.png", i => Screens.GameTitle(i) && Screens.UpdatedTitleInk(i) > 30, "the updated title");
            // The changed bundle travels as its patch from the bundle the first start downloaded.
            Assert.Empty(demo.BundlesFetched(before));
            // Exactly one patch and no full bundle may be fetched, which shows that the update
            // reused what was already on the device.
            string patch = Assert.Single(demo.FilesFetched(".delta", before));
            Assert.StartsWith("main_hotupdate_main_text_", patch, StringComparison.Ordinal);
            // Splitting at " [Info] " and taking the last piece drops the log prefix, so the check
            // applies to the start of the message itself.
            Assert.StartsWith("[Assets] main_hotupdate_main_text_", third.WaitForLine(" rebuilt from main_hotupdate_main_text_").Split(" [Info] ")[^1], StringComparison.Ordinal);
        }
    }

    [DemoRunFact]
    public async Task NetworkCutPlaysFromThePackagedCopy()
    {
        // The packaged copy lets a device with an empty data home reach the game without
        // downloading anything.
        await using var demo = await DemoWorkspace.CreateAsync(packagedCopy: true);
        using var display = XvfbDisplay.StartPrivate();
        using var player = new PlayerProcess(display, demo.PlayerStart(demo.NewDataHome("offline"), offline: true), Output("4-network-cut"));
        player.LogInAndStart();
        player.WaitForLine("[Bootstrap] 无网络连接，切换为离线模式");
        player.WaitForLine("[HotUpdate] Game ready, goal 40");
        player.WaitForScreen("1-game-title-offline.png", Screens.GameTitle, "the game's title screen");
        // The player is still given the server's address, so an empty log proves that offline mode
        // made no request at all.
        Assert.Empty(demo.Requests);
    }

    [DemoRunFact]
    public async Task ServerFaultsShowTheWarningThenRecover()
    {
        await using var demo = await DemoWorkspace.CreateAsync();
        using var display = XvfbDisplay.StartPrivate();
        // Set before the player starts, so that its first requests already meet the errors.
        demo.Server.Faults = new Tools.Serve.FaultOptions { ErrorShare = 1 };
        using var player = new PlayerProcess(display, demo.PlayerStart(demo.NewDataHome("faults")), Output("5-server-faults"));
        player.LogInAndStart();

        player.WaitForScreen("1-warning-dialog.png", Screens.SingleButtonDialog, "the warning dialog");
        // The spaces match 503 as the status field of a log line rather than as digits inside a
        // path.
        Assert.Contains(demo.Requests, r => r.Contains(" 503 ", StringComparison.Ordinal));
        Assert.False(player.HasLine("[HotUpdate] Game ready"));

        // The faults must be lifted before the click, since the same running player makes its next
        // attempt as soon as the warning is answered.
        demo.Server.Faults = Tools.Serve.FaultOptions.None;
        player.ClickUntil(640, 482, () => !Screens.SingleButtonDialog(player.Screenshot("warning-answered.png")), "the next attempt");
        player.WaitForScreen("2-download-prompt.png", Screens.TwoButtonDialog, "the download prompt after recovery");
        Assert.False(player.HasLine("初始化失败，异常"), "the start-up failed instead of asking to download");
        player.ClickUntil(820, 482, () => !Screens.TwoButtonDialog(player.Screenshot("prompt-answered.png")), "the download");
        player.WaitForLine("[HotUpdate] Game ready, goal 40");
        player.WaitForScreen("3-game-title.png", Screens.GameTitle, "the game's title screen");
    }

    [DemoRunFact]
    public async Task ABadUpdateFailsTwiceThenTheLastGoodReleaseStartsWithTheNotice()
    {
        await using var demo = await DemoWorkspace.CreateAsync();
        using var display = XvfbDisplay.StartPrivate();
        string device = demo.NewDataHome("bad-update");
        using (var good = new PlayerProcess(display, demo.PlayerStart(device), Output("6-bad-update/1-good-release")))
        {
            good.LogInAndStart();
            good.WaitForScreen("1-download-prompt.png", Screens.TwoButtonDialog, "the download prompt");
            good.ClickUntil(820, 482, () => !Screens.TwoButtonDialog(good.Screenshot("prompt-answered.png")), "the download");
            good.WaitForLine("[HotUpdate] Game ready, goal 40");
            // The later fallback needs this release recorded as good, so the player must not be
            // closed before this line appears.
            good.WaitForLine("reached the game; it is the last good release.");
        }

        demo.PublishBadUpdate();
        for (int start = 1; start <= 2; start++)
        {
            // The folder number is start plus one: starts 1 and 2 write to 2-failed-start and
            // 3-failed-start, between the good run and the fallback.
            using var failing = new PlayerProcess(display, demo.PlayerStart(device), Output($"6-bad-update/{start + 1}-failed-start"));
            failing.LogInAndStart();
            // Only the first failing start downloads the broken release; the second finds it in
            // the shared data home and gets no prompt.
            if (start == 1)
            {
                failing.WaitForScreen("1-download-prompt.png", Screens.TwoButtonDialog, "the download prompt for the broken release");
                failing.ClickUntil(820, 482, () => !Screens.TwoButtonDialog(failing.Screenshot("prompt-answered.png")), "the download");
            }
            failing.WaitForLine("the round must last 10 to 600 seconds");
            failing.WaitForScreen("2-error-dialog.png", Screens.SingleButtonDialog, "the error dialog");
            Assert.False(failing.HasLine("[HotUpdate] Game ready"));
            // 退出 quits the player with its start counted as failed.
            failing.Click(640, 482);
            // The player has to quit by itself before the using disposes it, so its exit is polled
            // every 100 ms up to the usual wait.
            var deadline = DateTime.UtcNow + PlayerProcess.Wait;
            while (!failing.HasExited && DateTime.UtcNow < deadline)
            {
                Thread.Sleep(100);
            }
            Assert.True(failing.HasExited, "the player did not quit after 退出");
        }

        // Third start on the same device after two counted failures, which is what the expected "2
        // times in a row" line refers to.
        using var fallBack = new PlayerProcess(display, demo.PlayerStart(device), Output("6-bad-update/4-last-good-release"));
        fallBack.LogInAndStart();
        fallBack.WaitForLine("failed to start 2 times in a row; starting the last good release");
        fallBack.WaitForScreen("1-notice.png", Screens.SingleButtonDialog, "the notice");
        // The notice holds the game back until it is answered, so the ready line may appear only
        // after the click below.
        Assert.False(fallBack.HasLine("[HotUpdate] Game ready"));
        fallBack.ClickUntil(640, 482, () => fallBack.HasLine("[HotUpdate] Game ready, goal 40"), "the game after the notice");
        fallBack.WaitForScreen("2-game-title.png", Screens.GameTitle, "the game's title screen");
    }
}
