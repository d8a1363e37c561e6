/*
 * Drives one real GameWindow through whole frames, saves screenshots and checks their pixels
 * against the rectangles and draw commands that UiSystem reports. The window comes from the shared
 * fixture, so the constructor restarts the engine and restores the size before each test. A test
 * then builds a screen, runs frames so that layout and drawing catch up, and saves a PNG. At
 * 1280x720 layout units equal pixels, which lets sizes given to UiFactory serve as expected pixel
 * counts.
 */
using System.Numerics;
using Orvel.Engine.UI;
using Orvel.Tests.Shared;

namespace Orvel.Engine.Window.Tests;

public sealed class GameWindowTests : IClassFixture<WindowFixture>
{
    private readonly WindowFixture _fixture;

    /// <summary>
    /// xUnit creates a new instance for each test, so this is the per-test setup. The order
    /// matters: the scene is reset first, then the size is restored, because another test may have
    /// left the window at 960x540 or turned around, and the two frames let the new size take
    /// effect. Without a window the setup is skipped.
    /// </summary>
    public GameWindowTests(WindowFixture fixture)
    {
        _fixture = fixture;
        if (fixture.Window != null)
        {
            fixture.ResetScene();
            fixture.Window.Resize(1280, 720);
            Frames(2);
        }
    }

    /// <summary>
    /// Valid only when the fixture made a window. With no display the value is null despite the
    /// null-forgiving operator, and a test that uses it would fail with a null reference.
    /// </summary>
    private GameWindow Window => _fixture.Window!;

    private void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            Window.RunFrame();
        }
    }

    /// <summary>
    /// Compares by the sum of the three channel differences and ignores alpha. Differences of 4, 4
    /// and 3 add up to 11 and still count as background; 4, 4 and 4 make 12 and count as ink.
    /// </summary>
    private static bool IsBackground((byte R, byte G, byte B, byte A) p, UiColor bg) =>
        Math.Abs(p.R - bg.R) + Math.Abs(p.G - bg.G) + Math.Abs(p.B - bg.B) < 12;

    [DisplayFact]
    public void StartScreenShowsChineseStatusPercentageAndHalfFullBar()
    {
        var screen = SampleScreens.BuildStartScreen("正在下载文件 3/6 (1.50MB/3.00MB)", "50%", 0.5f);
        Frames(3);
        string path = Path.Combine(WindowFixture.OutputFolder, "start-screen.png");
        Assert.True(Window.SaveScreenshot(path));
        var png = PngImage.Load(path);
        // Equal sizes are what allow the screen rectangles below to be used directly as pixel
        // coordinates in the PNG.
        Assert.Equal((Window.Width, Window.Height), (png.Width, png.Height));
        var bg = UiTheme.BackgroundColor;

        // The status line: its first characters are CJK; both halves of the drawn line have ink.
        var status = UiSystem.DrawList.Commands.ToArray().Single(c => c.TextSpan.ToString().StartsWith("正在下载"));
        int cjkInk = 0, latinInk = 0;
        // The status opens with six full-width characters, each about as wide as the font size, so
        // at size 24 the split lies 144 pixels from the left. Counting each side separately
        // exposes a font that draws only one of the two scripts.
        float cjkEnd = status.Rect.X + status.FontSize * 6;
        for (int y = (int)status.Rect.Y; y < (int)status.Rect.Bottom; y++)
        {
            for (int x = (int)status.Rect.X; x < (int)status.Rect.Right; x++)
            {
                if (!IsBackground(png[x, y], bg))
                {
                    if (x < cjkEnd) cjkInk++; else latinInk++;
                }
            }
        }
        Assert.True(cjkInk > 200, $"CJK glyph area nearly blank ({cjkInk} ink pixels)");
        Assert.True(latinInk > 200, $"Latin glyph area nearly blank ({latinInk} ink pixels)");

        var percent = UiSystem.GetScreenRect(screen.Percent.Owner)!.Value;
        int percentInk = 0;
        for (int y = (int)percent.Y; y < (int)percent.Bottom; y++)
        {
            for (int x = (int)percent.X; x < (int)percent.Right; x++)
            {
                percentInk += IsBackground(png[x, y], bg) ? 0 : 1;
            }
        }
        Assert.True(percentInk > 60, $"Percentage nearly blank ({percentInk} ink pixels)");

        // The bar's middle row: accent-coloured pixels cover about half its width.
        var bar = UiSystem.GetScreenRect(screen.Bar.Owner)!.Value;
        // One row is enough because the fill grows horizontally; the middle row also keeps clear
        // of the bar's upper and lower edges.
        int row = (int)bar.Center.Y, fill = 0;
        var accent = UiTheme.AccentColor;
        for (int x = (int)bar.X; x < (int)bar.Right; x++)
        {
            var p = png[x, row];
            if (Math.Abs(p.R - accent.R) + Math.Abs(p.G - accent.G) + Math.Abs(p.B - accent.B) < 40)
            {
                fill++;
            }
        }
        // The bar is 1000 pixels wide here, so between 460 and 540 accent pixels pass for a
        // progress of 0.5. The margin leaves room for the ends of the bar and blended pixels.
        Assert.InRange(fill / bar.Width, 0.46f, 0.54f);
    }

    [DisplayFact]
    public void RoundedShapesHaveSmoothEdgesAndSquareOnesFillTheirRectangle()
    {
        var root = UiFactory.CreateCanvas("Shapes").Owner;
        var white = UiColor.White;
        // A 240 by 240 panel with a corner radius of 120, half its side, becomes a circle. The
        // second panel has radius 0 and keeps its square corners.
        UiFactory.CreatePanel(root, "Round", 0.5f, 0.5f, -200, 0, 240, 240, white, 120);
        UiFactory.CreatePanel(root, "Square", 0.5f, 0.5f, 200, 0, 200, 120, white, 0);
        Frames(2);
        string path = Path.Combine(WindowFixture.OutputFolder, "shapes.png");
        Assert.True(Window.SaveScreenshot(path));
        var png = PngImage.Load(path);
        var bg = UiTheme.BackgroundColor;

        // The circle: solid inside, background outside its corners, and in-between shades along its rim.
        var round = UiSystem.GetScreenRect(root.Find("Round")!)!.Value;
        Assert.True(png[(int)round.Center.X, (int)round.Center.Y].R > 250);
        // Eight pixels in from the corner is 112 pixels from the centre on both axes, about 158 in
        // a straight line, so the point lies well outside the radius of 120.
        Assert.True(IsBackground(png[(int)round.X + 8, (int)round.Y + 8], bg));
        int solid = 0, partial = 0;
        // The scan reaches two pixels past the rectangle so that smoothing which spills over the
        // edge is counted too.
        for (int y = (int)round.Y - 2; y <= (int)round.Bottom + 2; y++)
        {
            for (int x = (int)round.X - 2; x <= (int)round.Right + 2; x++)
            {
                var p = png[x, y];
                // White has high red and green, so both above 250 means full coverage. Whatever is
                // neither solid nor background is a blended rim pixel.
                if (p.R > 250 && p.G > 250) solid++;
                else if (!IsBackground(p, bg)) partial++;
            }
        }
        // About 45239 pixels, which makes the accepted solid count roughly 42977 to 45691. The
        // lower margin is wider because rim pixels are only partly covered and do not count as
        // solid.
        float area = MathF.PI * 120 * 120;
        Assert.InRange(solid, area * 0.95f, area * 1.01f);
        // The rim is about 754 pixels long, so the limits of 0.5 and 3 blended pixels per unit of
        // length give about 377 to 2262. Hard, jagged edges fall below the range and a blurred
        // outline goes above it.
        Assert.InRange(partial, 2 * MathF.PI * 120 * 0.5f, 2 * MathF.PI * 120 * 3f);

        // The square panel: every pixel of its rectangle is filled, corners included.
        var square = UiSystem.GetScreenRect(root.Find("Square")!)!.Value;
        // Right and Bottom lie just past the last pixel, so subtracting 2 lands one pixel inside
        // the edge, as adding 1 does on the left and top.
        foreach (var (x, y) in new[] { (square.X + 1, square.Y + 1), (square.Right - 2, square.Y + 1), (square.X + 1, square.Bottom - 2), (square.Right - 2, square.Bottom - 2) })
        {
            Assert.True(png[(int)x, (int)y].R > 250, $"square corner pixel {x},{y} is not filled");
        }
    }

    [DisplayFact]
    public void EveryPlayerTextHasRealGlyphs()
    {
        string file = Path.Combine(AppContext.BaseDirectory, "Fonts", "player-texts.txt");
        string[] texts = File.ReadAllLines(file).Where(l => l.Length > 0).ToArray();
        // Guards the checks below: with an empty or cut-off text file there would be few
        // characters to look up, and the test could pass without proving much.
        Assert.True(texts.Length >= 40);
        // Read before the lookups, so that a rebuild set off by them would show in the later
        // comparison.
        int before = Window.Fonts.Builds;
        // Runes rather than chars, so a character stored as a surrogate pair is looked up as one
        // code point.
        var missing = texts.SelectMany(t => t.EnumerateRunes()).Where(r => !Window.Fonts.HasGlyph(r.Value)).Distinct().ToArray();
        Assert.Empty(missing);
        // All of them were in the seed: no rebuild was needed.
        Assert.Equal(before, Window.Fonts.Builds);
        Assert.Empty(Window.Fonts.Unavailable);
    }

    [DisplayFact]
    public void CharactersOutsideTheSeedAreAddedOnDemand()
    {
        // Rare characters that no seed text contains.
        const string text = "龘靐齉 Ω ẞ";
        // The fonts belong to the window, which outlives a single test, so only the growth from
        // this point on is meaningful.
        int before = Window.Fonts.GlyphCount;
        var root = UiFactory.CreateCanvas("Rare").Owner;
        UiFactory.CreateText(root, "T", text, 0.5f, 0.5f, 0, 0, 800, 80, 48);
        Frames(2);
        // Five is the number of distinct visible characters in the text; the space is not counted
        // on because it may be there already.
        Assert.True(Window.Fonts.GlyphCount >= before + 5);
        Assert.All(text.EnumerateRunes(), r => Assert.True(Window.Fonts.HasGlyph(r.Value), $"U+{r.Value:X4}"));
        Assert.True(Window.SaveScreenshot(Path.Combine(WindowFixture.OutputFolder, "on-demand-glyphs.png")));
    }

    [DisplayFact]
    public void DialogOverTheStartScreenWithPressedAndDisabledButtons()
    {
        var screen = SampleScreens.BuildStartScreen("正在检查需要下载的资源...", "0%", 0f);
        screen.Start.Interactable = false;
        var dialog = SampleScreens.ShowDialog("提示", "需要下载 12 个文件，总大小 36.50MB。开始下载？", "下载", "退出");
        // The scale shrinks the whole dialog, so the button's position is asked from UiSystem
        // after the frames instead of being worked out from the layout numbers.
        dialog.LocalScale = new Vector3(0.9f);
        Frames(2);
        var ok = dialog.Find("Buttons/Ok")!.GetComponent<UiButton>()!;
        // The pointer goes down and is not released, which holds the button in its pressed state
        // while the screenshot is taken.
        UiSystem.PointerDown(UiSystem.GetScreenRect(ok.Owner)!.Value.Center);
        Assert.Equal(ButtonVisualState.Pressed, ok.VisualState);
        Assert.True(Window.SaveScreenshot(Path.Combine(WindowFixture.OutputFolder, "dialog.png")));
        // Ends the held press before the next part; otherwise the pointer would still belong to
        // the dialog's button when it moves over Login. The dialog is then hidden so that it no
        // longer covers the start screen.
        UiSystem.ResetPointer();
        dialog.SetActive(false);
        screen.Login.Interactable = true;
        UiSystem.PointerMove(UiSystem.GetScreenRect(screen.Login.Owner)!.Value.Center);
        Assert.True(Window.SaveScreenshot(Path.Combine(WindowFixture.OutputFolder, "start-disabled-hover.png")));
        Assert.Equal(ButtonVisualState.Hovered, screen.Login.VisualState);
        Assert.Equal(ButtonVisualState.Disabled, screen.Start.VisualState);
    }

    /// <summary>
    /// Finds the text's pixels by comparing shots with and without it, so the check covers what was
    /// really drawn, not only the computed layout. The URLs have no spaces and are repeated eight
    /// times, which strains both line breaking and the cut at the box's end.
    /// </summary>
    [DisplayFact]
    public void NoPixelOfALongDialogTextFallsOutsideItsBox()
    {
        SampleScreens.BuildStartScreen("正在检查需要下载的资源...", "0%", 0f);
        const string url = "https://cdn.example.com/client_api/v1/buckets/3f6c2a1e-8b4d-4c7a-9e21-5d0b7f4a6c83/entry_by_path/content/?path=/StandaloneLinux64/main/main_1f2e3d4c5b6a.manifest";
        string text = "资源清单下载失败，请检查网络后重试。" + string.Concat(Enumerable.Repeat(" " + url, 8));
        var dialog = SampleScreens.ShowDialog("一个很长很长的标题，长到一行放不下，会在边缘以省略号结束", text, "OK", "Cancel");
        var body = dialog.Find("Content/Text")!.GetComponent<UiText>()!;
        var title = dialog.Find("Title")!.GetComponent<UiText>()!;
        var bodyColor = body.Color;
        var titleColor = title.Color;

        // Hides a text by making its colour transparent instead of clearing it. The string and
        // layout stay as they are, so two shots differ only in the ink of the text that was
        // switched on.
        PngImage Shot(string name, bool showBody, bool showTitle)
        {
            body.Color = showBody ? bodyColor : UiColor.Transparent;
            title.Color = showTitle ? titleColor : UiColor.Transparent;
            string path = Path.Combine(WindowFixture.OutputFolder, name);
            Assert.True(Window.SaveScreenshot(path));
            return PngImage.Load(path);
        }

        var blank = Shot("long-dialog-no-text.png", false, false);
        var withBody = Shot("long-dialog-text.png", true, false);
        var withTitle = Shot("long-dialog-title.png", false, true);
        Shot("long-dialog.png", true, true);
        // Comparing the font size as well ties the ellipsis to the body text, since the overlong
        // title is expected to end in one too.
        Assert.Contains(UiSystem.DrawList.Commands.ToArray(), c => c.Text == TextLayout.Ellipsis && c.FontSize == body.FontSize);

        var box = UiSystem.GetScreenRect(dialog.Find("Content")!)!.Value;
        var titleBox = UiSystem.GetScreenRect(dialog.Find("Title")!)!.Value;
        var buttons = UiSystem.GetScreenRect(dialog.Find("Buttons")!)!.Value;
        // Checked before the ink, because a box that overlapped the title or the buttons would
        // make "inside its box" a worthless result.
        Assert.True(box.Y >= titleBox.Bottom && box.Bottom <= buttons.Y, "the text's box lies between the title and the buttons");
        var (bodyInk, bodyOutside) = Ink(blank, withBody, box);
        var (titleInk, titleOutside) = Ink(blank, withTitle, titleBox);
        // The minimum ink counts keep the zero checks honest: a text that was not drawn at all
        // would also have no pixel outside.
        Assert.True(bodyInk > 5000, $"the long text is hardly drawn ({bodyInk} pixels)");
        Assert.True(titleInk > 500, $"the title is hardly drawn ({titleInk} pixels)");
        Assert.Equal(0, bodyOutside);
        Assert.Equal(0, titleOutside);
    }

    /// <summary>Pixels that differ between two shots, and how many of them lie outside a rectangle (with a pixel of slack for smoothing).</summary>
    private static (int Ink, int Outside) Ink(PngImage without, PngImage with, UiRect box)
    {
        int ink = 0, outside = 0;
        // Both images are read at the same coordinates, so they must come from a window of
        // unchanged size.
        for (int y = 0; y < with.Height; y++)
        {
            for (int x = 0; x < with.Width; x++)
            {
                var a = without[x, y];
                var b = with[x, y];
                if (Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) <= 12)
                {
                    continue;
                }
                ink++;
                if (x < box.X - 1 || x > box.Right + 1 || y < box.Y - 1 || y > box.Bottom + 1)
                {
                    outside++;
                }
            }
        }
        return (ink, outside);
    }

    [DisplayFact]
    public void AStillScreenIsNotDrawnAgainUntilItChanges()
    {
        var screen = SampleScreens.BuildStartScreen("正在检查需要下载的资源...", "0%", 0f);
        // Lets the new screen be laid out and drawn before the count is taken, so its first
        // presentation is not mistaken for a redraw.
        Frames(2);
        int presented = Window.FramesPresented;
        Frames(30);
        // At most one redraw of the still screen, when the frames took longer than the idle redraw interval.
        Assert.InRange(Window.FramesPresented - presented, 0, 1);

        screen.Status.Text = "正在下载文件 1/6 (0.01MB/0.10MB)";
        // Read again after the change and before the frame, so exactly one presentation must come
        // from the single frame that follows.
        presented = Window.FramesPresented;
        Frames(1);
        Assert.Equal(presented + 1, Window.FramesPresented);
    }

    [DisplayFact]
    public void SmallerWindowScalesTheLayoutAndPortraitIsTurnedBack()
    {
        var screen = SampleScreens.BuildStartScreen("正在初始化资源包...", "12%", 0.12f);
        Window.Resize(960, 540);
        Frames(3);
        Assert.Equal((960, 540), (Window.Width, Window.Height));
        var bar = UiSystem.GetScreenRect(screen.Bar.Owner)!.Value;
        // Both sides shrink by the same factor, 960/1280 = 540/720 = 0.75, so the bar's 1000 units
        // become 750 pixels.
        Assert.Equal(750f, bar.Width, 1);
        Assert.True(Window.SaveScreenshot(Path.Combine(WindowFixture.OutputFolder, "start-960x540.png")));

        // Asks for a portrait size on purpose. The window has four frames to return to landscape;
        // the exact size it picks is left open, only width above height is required.
        Window.Resize(540, 900);
        Frames(4);
        Assert.True(Window.Width > Window.Height, $"window is {Window.Width}x{Window.Height}");
    }
}
