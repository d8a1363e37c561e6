/*
 * Checks the draw commands that UiSystem builds from a scene: their order, colours, alpha and text
 * placement. The first test renders a screen and a dialog through HeadlessUiRenderer and reads the
 * commands by index, so the order in which its widgets are created matters. The second builds the
 * list directly and looks at the lines of one wrapped text. The host is shut down around each test
 * because scene and UI state are static.
 */
using Orvel.Engine.Hosting;
using Orvel.Engine.UI;

namespace Orvel.Engine.Tests.UI;

[Collection(EngineCollection.Name)]
public sealed class UiDrawListTests : IDisposable
{
    public UiDrawListTests() => EngineHost.Shutdown();

    public void Dispose() => EngineHost.Shutdown();

    [Fact]
    public void ScreenDrawsInHierarchyOrderWithGroupAlphaDisabledLooksAndHalfFilledBar()
    {
        var screen = UiFactory.CreateCanvas("Screen").Owner;
        var background = UiFactory.CreatePanel(screen, "Background", 0.5f, 0.5f, 0, 0, 1280, 720, UiTheme.BackgroundColor, 0);
        var status = UiFactory.CreateText(screen, "Status", "正在检查资源更新", 0.5f, 0.5f, 0, 100, 800, 40);
        var bar = UiFactory.CreateSlider(screen, "Bar", 0.5f, 0.5f, 0, 160, 800, 20, 0.5f);
        var button = UiFactory.CreateButton(screen, "Start", "开始游戏", 0.5f, 0.5f, 0, 240, 240, 60);
        button.Interactable = false;
        var hidden = UiFactory.CreateText(screen, "Hidden", "hidden", 0.5f, 0.5f, 0, 0, 100, 30);
        // An inactive object must add no command; if it did, the glyph total at the end would be
        // off as well.
        hidden.Owner.SetActive(false);
        var dialog = UiFactory.CreateDialog();
        dialog.AddComponent<CanvasGroup>();
        dialog.GetComponent<CanvasGroup>()!.Alpha = 0.5f;
        dialog.Find("Title")!.GetComponent<UiText>()!.Text = "提示";

        var renderer = new HeadlessUiRenderer(1280, 720);
        var list = renderer.Render();
        var cmds = list.Commands.ToArray();

        // Indexes 0 to 5 are the background, status, bar track, bar fill, button and button label,
        // in creation order with children after their parent.
        Assert.Equal(UiTheme.BackgroundColor, cmds[0].Color);
        Assert.Equal(DrawCommandKind.Rect, cmds[0].Kind);
        Assert.Equal("正在检查资源更新", cmds[1].TextSpan.ToString());
        // Track, then a fill of half its width.
        Assert.Equal(cmds[2].Rect.Width / 2, cmds[3].Rect.Width, 3);
        Assert.Equal(UiTheme.AccentColor, cmds[3].Color);
        Assert.Equal(UiTheme.DisabledColor, cmds[4].Color);
        var label = cmds[5];
        Assert.Equal("开始游戏", label.TextSpan.ToString());
        // A disabled button fades its label through alpha, while its own rectangle takes the
        // disabled colour.
        Assert.Equal((byte)MathF.Round(255 * UiTheme.DisabledContentAlpha), label.Color.A);
        Assert.DoesNotContain(cmds, c => c.TextSpan.ToString() == "hidden");
        // Dialog content is drawn after the screen, at half alpha.
        int title = Array.FindIndex(cmds, c => c.TextSpan.ToString() == "提示");
        Assert.True(title > 5);
        // Half of 255 is 127.5, which rounds to 128.
        Assert.Equal(128, cmds[title].Color.A);
        // The renderer counts one draw call for each command.
        Assert.Equal(list.Count, renderer.DrawCalls);
        // Status, button label, title, and the dialog's "No" and "OK".
        Assert.Equal(8 + 4 + 2 + 2 + 2, renderer.Glyphs);
    }

    [Fact]
    public void WrappedTextIsAlignedInsideItsRectangle()
    {
        var screen = UiFactory.CreateCanvas("Screen").Owner;
        var text = UiFactory.CreateText(screen, "T", "网络连接失败，请检查网络设置后重试。", 0.5f, 0.5f, 0, 0, 200, 200, 20, HorizontalAlign.Right);
        text.VerticalAlignment = VerticalAlign.Top;
        // The text is the only thing drawn in this scene, so every command is one of its lines.
        var list = UiSystem.BuildDrawList(1280, 720);
        var rect = UiSystem.GetScreenRect(text.Owner)!.Value;
        var lines = list.Commands.ToArray();
        Assert.True(lines.Length >= 2);
        // Zero decimals: the positions are compared as rounded to whole pixels.
        Assert.Equal(rect.Y, lines[0].Rect.Y, 0);
        foreach (var line in lines)
        {
            Assert.True(line.Rect.Width <= rect.Width + 0.01f);
            Assert.Equal(rect.Right, line.Rect.X + line.Rect.Width, 0);
        }
        // The text has no spaces to drop at a break, so the joined lines must give it back whole.
        Assert.Equal(text.Text, string.Concat(lines.Select(l => l.TextSpan.ToString())));
    }
}
