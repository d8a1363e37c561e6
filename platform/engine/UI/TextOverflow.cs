namespace Orvel.Engine.UI;

/// <summary>What a text does with lines that do not fit its rectangle.</summary>
public enum TextOverflow
{
    /// <summary>Every line is drawn, even outside the rectangle.</summary>
    Visible,

    /// <summary>
    /// Only the lines that fit the rectangle's height are drawn (always at least one), none wider than the rectangle;
    /// where text is left out, the last line drawn ends in "…".
    /// </summary>
    Ellipsis,
}
