/*
 * Checks the text helpers that need no running engine: line breaking in TextLayout and colour
 * parsing in UiColor. The line tests pass a measurer that makes a character one unit wide, so a
 * width limit reads as a number of characters. The colour tests cover accepted forms, the round
 * trip through text and JSON, and rejected input.
 */
using Orvel.Engine.UI;

namespace Orvel.Engine.Tests.UI;

public sealed class TextLayoutTests
{
    // Every character one unit wide at size 1, so widths count characters.
    private sealed class UnitMeasurer : ITextMeasurer
    {
        public float GetAdvance(int codePoint, float fontSize) => fontSize;

        public float GetLineHeight(float fontSize) => fontSize;
    }

    /// <summary>
    /// A line may be exactly as wide as the limit: "hello world" is 11 wide, so it breaks at 10 and
    /// stays whole at 11. A word longer than the limit is split inside.
    /// </summary>
    [Theory]
    [InlineData("hello world again", 10, true, "hello|world|again")]
    [InlineData("hello world again", 11, true, "hello world|again")]
    [InlineData("hello world", 5, true, "hello|world")]
    [InlineData("abcdefghij", 4, true, "abcd|efgh|ij")]
    [InlineData("正在下载资源", 4, true, "正在下载|资源")]
    // Closing punctuation stays with the character before it.
    [InlineData("下载完成。请重启", 4, true, "下载完|成。请重|启")]
    [InlineData("版本 v1.2 已发布", 7, true, "版本 v1.2|已发布")]
    [InlineData("one\ntwo three", 100, true, "one|two three")]
    [InlineData("no wrap here", 3, false, "no wrap here")]
    [InlineData("", 10, true, "")]
    public void BreaksAtWordsCjkCharactersAndLineFeeds(string text, float width, bool wrap, string expected)
    {
        var lines = new List<TextLine>();
        TextLayout.BreakLines(text, width, 1, wrap, new UnitMeasurer(), lines);
        // Lines are ranges into the source text. The space or line feed at a break belongs to
        // neither line, so it is missing from the joined result.
        Assert.Equal(expected, string.Join("|", lines.Select(l => text.Substring(l.Start, l.Length))));
        Assert.All(lines, l => Assert.Equal(l.Length, l.Width));
    }

    [Theory]
    [InlineData("#3D7EF0FF", 0x3D, 0x7E, 0xF0, 0xFF)]
    [InlineData("#00000080", 0, 0, 0, 0x80)]
    [InlineData("12ab34", 0x12, 0xAB, 0x34, 0xFF)]
    public void ColoursParseFromText(string text, int r, int g, int b, int a)
    {
        var c = UiColor.Parse(text);
        Assert.Equal(new UiColor((byte)r, (byte)g, (byte)b, (byte)a), c);
        // Whatever form was parsed, with or without "#" or alpha, the text written back must give
        // the same colour.
        Assert.Equal(c, UiColor.Parse(c.ToString()));
        Assert.Equal(c, System.Text.Json.JsonSerializer.Deserialize<UiColor>("\"" + text + "\""));
    }

    [Theory]
    [InlineData("#12345")]
    [InlineData("#GG0000")]
    [InlineData("")]
    public void BadColoursAreRejected(string text)
    {
        Assert.False(UiColor.TryParse(text, out _));
        Assert.Throws<FormatException>(() => UiColor.Parse(text));
    }
}
