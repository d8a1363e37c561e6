/*
 * Checks how a dialog from UiFactory fits its text in a 1280x720 window. Each test sets the texts,
 * has UiSystem.BuildDrawList lay out and draw the scene, then compares the text commands with the
 * screen rects of the dialog's parts. The engine's state is static, so the host is shut down
 * before and after each test, and the shared collection keeps these tests from running beside
 * others in it.
 */
using Orvel.Engine.Hosting;
using Orvel.Engine.UI;

namespace Orvel.Engine.Tests.UI;

/// <summary>A dialog's text wraps inside its box, the box grows with it up to a limit, and what is left over ends in "…".</summary>
[Collection(EngineCollection.Name)]
public sealed class DialogTextFitTests : IDisposable
{
    private const string Url = "https://cdn.example.com/client_api/v1/buckets/3f6c2a1e-8b4d-4c7a-9e21-5d0b7f4a6c83/entry_by_path/content/?path=/StandaloneLinux64/main/main.version";

    public DialogTextFitTests() => EngineHost.Shutdown();

    public void Dispose() => EngineHost.Shutdown();

    [Theory]
    [InlineData("需要下载 6 个文件，总大小 0.10MB。开始下载？", 1, false)]
    [InlineData("包版本请求失败：" + Url, 3, false)]
    [InlineData("包版本请求失败：" + Url + " 备用：" + Url, 6, false)]
    [InlineData("网络错误 " + Url + " " + Url + " " + Url + " " + Url + " " + Url + " " + Url + " " + Url, 12, true)]
    public void TheTextStaysInItsBoxWhichGrowsToALimit(string text, int minLines, bool cut)
    {
        var dialog = UiFactory.CreateDialog();
        var body = dialog.Find("Content/Text")!.GetComponent<UiText>()!;
        dialog.Find("Title")!.GetComponent<UiText>()!.Text = "警告";
        body.Text = text;

        var list = UiSystem.BuildDrawList(1280, 720);
        var panel = Rect(dialog, "Panel");
        var box = Rect(dialog, "Content");
        var title = Rect(dialog, "Title");
        var buttons = Rect(dialog, "Buttons");
        // The lines of a wrapped text carry the same source string, so reference identity picks
        // out the body's commands. The ellipsis is a command of its own and is matched by value.
        var lines = list.Commands.ToArray().Where(c => ReferenceEquals(c.Text, text) || c.Text == TextLayout.Ellipsis).ToArray();

        Assert.True(lines.Length >= minLines, $"{lines.Length} lines");
        Assert.All(lines, c => Assert.True(Inside(c.Rect, box), $"line {c.Rect} outside its box {box}"));
        Assert.True(Inside(box, panel) && Inside(title, panel) && Inside(buttons, panel), "the panel holds the title, the text and the buttons");
        Assert.True(box.Y >= title.Bottom && box.Bottom <= buttons.Y, $"the text's box {box} overlaps the title {title} or the buttons {buttons}");
        Assert.True(panel.Y >= 0 && panel.Bottom <= 720, $"the panel {panel} leaves the window");
        // The panel is 360 high while the text fits, so anything above that is growth.
        float growth = panel.Height - 360;
        Assert.InRange(growth, 0, UiFactory.DialogMaxGrowth + 0.01f);
        // The ellipsis has to be the last command. When nothing is cut, the array holds text lines
        // alone, so its length serves as the line count below.
        Assert.Equal(cut, lines[^1].Text == TextLayout.Ellipsis);
        if (cut)
        {
            // A text may be cut only once the box has used up its whole growth.
            Assert.Equal(UiFactory.DialogMaxGrowth, growth, 2);
        }
        else
        {
            // Grown exactly to the lines it has, or not at all while they fit the authored 150.
            Assert.Equal(Math.Max(0, lines.Length * body.FontSize * ApproximateTextMeasurer.LineHeightFactor - 150), growth, 2);
        }
    }

    [Fact]
    public void AShorterTextShrinksTheBoxBackAndATooWideTitleIsCut()
    {
        var dialog = UiFactory.CreateDialog();
        var body = dialog.Find("Content/Text")!.GetComponent<UiText>()!;
        var title = dialog.Find("Title")!.GetComponent<UiText>()!;
        body.Text = string.Join(' ', Enumerable.Repeat(Url, 4));
        UiSystem.BuildDrawList(1280, 720);
        // Proves that the box did grow; without this, the shrink check below would also pass for a
        // panel that never changes.
        Assert.True(Rect(dialog, "Panel").Height > 360);

        body.Text = "OK";
        title.Text = "一个非常非常长的标题，长到一行放不下，会在面板的边缘被截断并以省略号结束";
        var list = UiSystem.BuildDrawList(1280, 720).Commands.ToArray();
        Assert.Equal(360, Rect(dialog, "Panel").Height, 2);
        // The font size tells the title's ellipsis from one drawn in another size.
        var titleLines = list.Where(c => ReferenceEquals(c.Text, title.Text) || (c.Text == TextLayout.Ellipsis && c.FontSize == title.FontSize)).ToArray();
        Assert.Equal(2, titleLines.Length);
        Assert.Equal(TextLayout.Ellipsis, titleLines[1].Text);
        Assert.All(titleLines, c => Assert.True(Inside(c.Rect, Rect(dialog, "Title")), $"title part {c.Rect} outside its box"));
    }

    /// <summary>
    /// Takes the value outright, so a part without a screen rect, such as an inactive one, fails
    /// the test with an exception.
    /// </summary>
    private static UiRect Rect(Orvel.Engine.Scene.SceneObject dialog, string path) => UiSystem.GetScreenRect(dialog.Find(path)!)!.Value;

    /// <summary>
    /// Allows half a pixel on each side: against an outer right edge of 640, 640.4 counts as inside
    /// and 640.6 does not.
    /// </summary>
    private static bool Inside(UiRect inner, UiRect outer) =>
        inner.X >= outer.X - 0.5f && inner.Y >= outer.Y - 0.5f && inner.Right <= outer.Right + 0.5f && inner.Bottom <= outer.Bottom + 0.5f;
}
