namespace Orvel.Engine.UI;

/// <summary>
/// Metrics for running without a window: full-width CJK at one em and Latin advances close to the
/// window's shipped Latin font. Line height matches the window backend (1.25 em).
/// </summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    /// <summary>Line height as a multiple of the font size, shared with the window backend.</summary>
    public const float LineHeightFactor = 1.25f;

    /// <summary>The shared instance.</summary>
    public static ApproximateTextMeasurer Instance { get; } = new();

    /// <inheritdoc />
    public float GetAdvance(int codePoint, float fontSize) => fontSize * EmAdvance(codePoint);

    /// <inheritdoc />
    public float GetLineHeight(float fontSize) => fontSize * LineHeightFactor;

    private static float EmAdvance(int cp)
    {
        if (TextLayout.IsWide(cp))
        {
            return 1f;
        }
        return cp switch
        {
            ' ' => 0.318f,
            >= '0' and <= '9' => 0.636f,
            'i' or 'j' or 'l' or '.' or ',' or ':' or ';' or '\'' or '!' or '|' => 0.3f,
            'f' or 't' or 'r' or 'I' or '(' or ')' or '[' or ']' or '-' => 0.4f,
            'm' or 'w' => 0.95f,
            'M' or 'W' => 0.9f,
            >= 'A' and <= 'Z' => 0.7f,
            >= 'a' and <= 'z' => 0.6f,
            '%' => 0.95f,
            _ => 0.6f,
        };
    }
}
