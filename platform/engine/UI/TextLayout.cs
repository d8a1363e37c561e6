using System.Text;

namespace Orvel.Engine.UI;

/// <summary>
/// Breaks text into lines that fit a width. Latin words break at spaces (a word longer than the line
/// breaks between letters); CJK text may break between any two characters, except that closing
/// punctuation never starts a line and opening punctuation never ends one. Line feeds always break.
/// </summary>
public static class TextLayout
{
    /// <summary>The mark that ends a line where text was left out.</summary>
    public const string Ellipsis = "…";

    /// <summary>How many whole lines of <paramref name="lineHeight"/> fit a height (a hair of rounding is forgiven).</summary>
    public static int LinesThatFit(float height, float lineHeight) =>
        lineHeight <= 0 || !(height >= 0) ? 0 : (int)MathF.Floor(height / lineHeight + 0.01f);

    /// <summary>
    /// The longest start of <paramref name="line"/> that leaves room for <see cref="Ellipsis"/> within
    /// <paramref name="maxWidth"/>, without trailing spaces; it may be empty.
    /// </summary>
    public static TextLine CutForEllipsis(string text, TextLine line, float maxWidth, float fontSize, ITextMeasurer measurer)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(measurer);
        float room = maxWidth - measurer.GetAdvance(Ellipsis[0], fontSize);
        int end = line.Start;
        float width = 0;
        int i = line.Start;
        int stop = line.Start + line.Length;
        while (i < stop)
        {
            int cp = ReadCodePoint(text, i, out int units);
            float advance = measurer.GetAdvance(cp, fontSize);
            if (width + advance > room)
            {
                break;
            }
            width += advance;
            i += units;
            end = i;
        }
        while (end > line.Start && text[end - 1] == ' ')
        {
            end--;
            width -= measurer.GetAdvance(' ', fontSize);
        }
        return new TextLine(line.Start, end - line.Start, MathF.Max(0, width));
    }

    /// <summary>Width of a range of text in pixels.</summary>
    public static float MeasureWidth(ReadOnlySpan<char> text, float fontSize, ITextMeasurer measurer)
    {
        ArgumentNullException.ThrowIfNull(measurer);
        float width = 0;
        int i = 0;
        while (i < text.Length)
        {
            int cp = ReadCodePoint(text, i, out int units);
            width += measurer.GetAdvance(cp, fontSize);
            i += units;
        }
        return width;
    }

    /// <summary>
    /// Appends the lines of <paramref name="text"/> to <paramref name="lines"/> (which is not cleared).
    /// With <paramref name="wrap"/> false only line feeds break. A non-positive width keeps every
    /// hard line whole.
    /// </summary>
    public static void BreakLines(string text, float maxWidth, float fontSize, bool wrap, ITextMeasurer measurer, List<TextLine> lines)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(measurer);
        ArgumentNullException.ThrowIfNull(lines);
        bool canWrap = wrap && maxWidth > 0;
        int lineStart = 0;
        float width = 0;
        int breakAt = -1;          // index where the next line would start at the last break opportunity
        float widthAtBreak = 0;    // width of the line up to that opportunity (trailing spaces trimmed)
        int i = 0;
        int previous = -1;
        while (i < text.Length)
        {
            char c = text[i];
            if (c == '\n')
            {
                lines.Add(new TextLine(lineStart, TrimEnd(text, lineStart, i) - lineStart, TrimmedWidth(text, lineStart, i, width, fontSize, measurer)));
                i++;
                lineStart = i;
                width = 0;
                breakAt = -1;
                previous = -1;
                continue;
            }
            int cp = ReadCodePoint(text, i, out int units);
            if (c == '\r')
            {
                i += units;
                continue;
            }
            if (previous >= 0 && i > lineStart && IsBreakBetween(previous, cp))
            {
                breakAt = i;
                widthAtBreak = TrimmedWidth(text, lineStart, i, width, fontSize, measurer);
            }
            float advance = measurer.GetAdvance(cp, fontSize);
            if (canWrap && width + advance > maxWidth && i > lineStart && cp != ' ')
            {
                int next;
                float lineWidth;
                if (breakAt > lineStart)
                {
                    next = breakAt;
                    lineWidth = widthAtBreak;
                }
                else
                {
                    next = i;
                    lineWidth = width;
                }
                lines.Add(new TextLine(lineStart, TrimEnd(text, lineStart, next) - lineStart, lineWidth));
                // Spaces at the start of the new line are dropped.
                while (next < text.Length && text[next] == ' ')
                {
                    next++;
                }
                lineStart = next;
                width = MeasureWidth(text.AsSpan(lineStart, Math.Max(0, i - lineStart)), fontSize, measurer);
                breakAt = -1;
                if (i < lineStart)
                {
                    i = lineStart;
                    previous = -1;
                    continue;
                }
            }
            width += advance;
            previous = cp;
            i += units;
        }
        lines.Add(new TextLine(lineStart, TrimEnd(text, lineStart, text.Length) - lineStart, TrimmedWidth(text, lineStart, text.Length, width, fontSize, measurer)));
    }

    /// <summary>Whether a code point is set as an ideograph or full-width form, which breaks anywhere.</summary>
    public static bool IsWide(int cp) =>
        (cp >= 0x2E80 && cp <= 0x9FFF) || (cp >= 0xAC00 && cp <= 0xD7AF) || (cp >= 0xF900 && cp <= 0xFAFF)
        || (cp >= 0xFE30 && cp <= 0xFE4F) || (cp >= 0xFF00 && cp <= 0xFF60) || (cp >= 0xFFE0 && cp <= 0xFFE6)
        || (cp >= 0x20000 && cp <= 0x3FFFF);

    internal static int ReadCodePoint(ReadOnlySpan<char> text, int index, out int units)
    {
        char c = text[index];
        if (char.IsHighSurrogate(c) && index + 1 < text.Length && char.IsLowSurrogate(text[index + 1]))
        {
            units = 2;
            return char.ConvertToUtf32(c, text[index + 1]);
        }
        units = 1;
        // A lone surrogate is drawn as the replacement character.
        return char.IsSurrogate(c) ? Rune.ReplacementChar.Value : c;
    }

    private static bool IsBreakBetween(int before, int after)
    {
        if (before == ' ')
        {
            return after != ' ';
        }
        if (IsNoLineStart(after) || IsNoLineEnd(before))
        {
            return false;
        }
        return IsWide(before) || IsWide(after);
    }

    private static bool IsNoLineStart(int cp) => cp switch
    {
        '，' or '。' or '、' or '：' or '；' or '！' or '？' or '）' or '」' or '』' or '】' or '》' or '〉' or '”' or '’'
            or '…' or '％' or ',' or '.' or ':' or ';' or '!' or '?' or ')' or ']' or '}' or '%' => true,
        _ => false,
    };

    private static bool IsNoLineEnd(int cp) => cp switch
    {
        '（' or '「' or '『' or '【' or '《' or '〈' or '“' or '‘' or '(' or '[' or '{' => true,
        _ => false,
    };

    private static int TrimEnd(string text, int start, int end)
    {
        while (end > start && (text[end - 1] == ' ' || text[end - 1] == '\r'))
        {
            end--;
        }
        return end;
    }

    private static float TrimmedWidth(string text, int start, int end, float width, float fontSize, ITextMeasurer measurer)
    {
        int trimmed = TrimEnd(text, start, end);
        for (int k = trimmed; k < end; k++)
        {
            if (text[k] == ' ')
            {
                width -= measurer.GetAdvance(' ', fontSize);
            }
        }
        return width;
    }
}
