namespace Orvel.Engine.UI;

/// <summary>
/// Font metrics as the backend draws them. Line breaking and alignment are computed from these
/// numbers by shared code (<see cref="TextLayout"/>), so every backend wraps text the same way for the
/// same metrics. Sizes are in pixels.
/// </summary>
public interface ITextMeasurer
{
    /// <summary>Horizontal advance of one code point at a font size.</summary>
    float GetAdvance(int codePoint, float fontSize);

    /// <summary>Distance between the tops of two lines at a font size.</summary>
    float GetLineHeight(float fontSize);
}
