namespace Orvel.Engine.UI;

/// <summary>
/// One drawing operation in window pixels. Text commands refer to a range of the widget's string, so
/// building the list copies no text.
/// </summary>
public struct DrawCommand
{
    /// <summary>What to draw.</summary>
    public DrawCommandKind Kind;

    /// <summary>Where: the filled area, or for text the line's box (origin, width, line height).</summary>
    public UiRect Rect;

    /// <summary>Fill, tint or text colour, with group alpha applied.</summary>
    public UiColor Color;

    /// <summary>Corner radius in pixels for rounded rectangles.</summary>
    public float Radius;

    /// <summary>The text of a text command.</summary>
    public string? Text;

    /// <summary>First character of the line in <see cref="Text"/>.</summary>
    public int TextStart;

    /// <summary>Number of characters of the line.</summary>
    public int TextLength;

    /// <summary>Font size in pixels.</summary>
    public float FontSize;

    /// <summary>Resource path of the picture of a texture command.</summary>
    public string? TexturePath;

    /// <summary>The characters of a text command's line.</summary>
    public readonly ReadOnlySpan<char> TextSpan => Text == null ? default : Text.AsSpan(TextStart, TextLength);

    /// <summary>Whether both commands draw the same pixels: equal fields, and equal characters for text.</summary>
    public readonly bool DrawsSameAs(in DrawCommand other) =>
        Kind == other.Kind && Rect == other.Rect && Color == other.Color && Radius == other.Radius && FontSize == other.FontSize
        && string.Equals(TexturePath, other.TexturePath, StringComparison.Ordinal) && TextSpan.SequenceEqual(other.TextSpan);
}
