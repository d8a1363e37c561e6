using Orvel.Tests.Shared;

namespace Orvel.App.Tests.Window;

/// <summary>
/// The player in a real window on an X display, driven with real X input: the start screen, the store's login
/// panel, and the start button after the login. The screenshots stay in the test output under "window-run".
/// </summary>
[Collection(AppTestCollection.Name)]
public sealed class RealWindowRunTests
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(30);

    [WindowRunFact]
    public void LoggingInWithRealInputShowsTheStartButton()
    {
        string output = Path.Combine(AppContext.BaseDirectory, "window-run");
        if (Directory.Exists(output))
        {
            Directory.Delete(output, recursive: true);
        }
        string dataHome = Directory.CreateTempSubdirectory("orvel-window-run").FullName;
        using var display = XvfbDisplay.StartPrivate();
        using var player = new PlayerProcess(display, PlayerProcess.Player(Path.Combine(AppContext.BaseDirectory, "Orvel.App.dll"), dataHome, "--size", "1280x720"), output);

        player.WaitForLine("[BootstrapCdnConfig] CDN address set", Wait);
        Assert.NotEmpty(player.Window);

        var start = Screenshot(player, "1-start-screen.png");
        AssertAccentButton(start, 640, 475);

        // Every click below presses and releases within one frame, except one plain xdotool click: both must count.
        player.ClickWithinOneFrame(640, 475);
        player.WaitForLine("[Store] login, scopes=public_profile", Wait);
        var panel = Screenshot(player, "2-store-login-panel.png");
        // The panel's authorise button, in the store's green.
        var (r, g, b, _) = panel[768, 498];
        Assert.True(g > r + 60 && g > b + 20, $"expected the store's green at the authorise button, got {r},{g},{b}");

        // Cancelled first: the single-button notice, then back to the login button.
        player.ClickWithinOneFrame(512, 498);
        player.WaitForLine("用户取消登录", Wait);
        var cancelled = Screenshot(player, "3-login-cancelled-dialog.png");
        AssertAccentButton(cancelled, 640, 482);
        player.Click(640, 482);
        Thread.Sleep(300);
        player.ClickWithinOneFrame(640, 475);
        player.WaitForLine("[Store] login, scopes=public_profile", Wait, player.IndexOf("用户取消登录"));

        player.ClickWithinOneFrame(768, 498);
        string success = player.WaitForLine("登录成功，当前用户 ID：", Wait);
        Assert.Matches("登录成功，当前用户 ID：[0-9a-f]{32}", success);
        player.WaitForLine("[Compliance] code=500", Wait);

        var loggedIn = Screenshot(player, "4-start-button.png");
        AssertAccentButton(loggedIn, 640, 475);
        // The start button's label "开始游戏" is wider than "登录": the band left of centre changed.
        Assert.True(DifferingPixels(start, loggedIn, 560, 455, 60, 40) > 100, "the start button should replace the login button");

        // Start: no host serves this run, so the package update's warning (one OK button) is shown.
        player.ClickWithinOneFrame(640, 475);
        player.WaitForLine("[Bootstrap] Failed to read remote version.txt, proceeding normally", Wait);
        Thread.Sleep(500);
        var warning = Screenshot(player, "5-start-warning-dialog.png");
        AssertAccentButton(warning, 640, 482);
        // The account was remembered by the store for the next run.
        Assert.Single(Directory.GetFiles(dataHome, "store-account.json", SearchOption.AllDirectories));
        Assert.False(player.HasExited);
    }

    private static int DifferingPixels(PngImage a, PngImage b, int x0, int y0, int width, int height)
    {
        int count = 0;
        for (int y = y0; y < y0 + height; y++)
        {
            for (int x = x0; x < x0 + width; x++)
            {
                var (r1, g1, b1, _) = a[x, y];
                var (r2, g2, b2, _) = b[x, y];
                if (Math.Abs(r1 - r2) + Math.Abs(g1 - g2) + Math.Abs(b1 - b2) > 60)
                {
                    count++;
                }
            }
        }
        return count;
    }

    private static PngImage Screenshot(PlayerProcess player, string name)
    {
        var image = player.Screenshot(name);
        Assert.Equal(1280, image.Width);
        Assert.Equal(720, image.Height);
        return image;
    }

    private static void AssertAccentButton(PngImage image, int x, int y)
    {
        // The button's resting accent colour (#3D7EF0), away from its label.
        var (r, g, b, _) = image[x - 120, y];
        Assert.True(Math.Abs(r - 0x3D) < 24 && Math.Abs(g - 0x7E) < 24 && Math.Abs(b - 0xF0) < 24, $"expected the accent button at {x - 120},{y}, got {r},{g},{b}");
    }
}
