using Orvel.Engine.Scene;

namespace Orvel.Engine.UI;

/// <summary>
/// Marks a root object as the top of a UI tree. Its rectangle is the whole window; sizes, offsets and
/// font sizes below it are in reference units, scaled so the reference resolution fits the window.
/// Canvases draw in ascending <see cref="SortOrder"/> (ties in scene order); later ones lie on top.
/// </summary>
public sealed class UiCanvas : SceneComponent
{
    private float _referenceWidth = 1280f;
    private float _referenceHeight = 720f;

    /// <summary>Width the layout is authored for (1280 by default).</summary>
    public float ReferenceWidth
    {
        get => _referenceWidth;
        set => _referenceWidth = value > 0 && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), "The reference width must be a positive number.");
    }

    /// <summary>Height the layout is authored for (720 by default).</summary>
    public float ReferenceHeight
    {
        get => _referenceHeight;
        set => _referenceHeight = value > 0 && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), "The reference height must be a positive number.");
    }

    /// <summary>Drawing order among canvases; higher draws later, on top (dialogs use a high value).</summary>
    public int SortOrder { get; set; }

    /// <summary>Pixels per reference unit for a window size: the reference resolution fitted inside it.</summary>
    public float ScaleFor(float windowWidth, float windowHeight)
    {
        if (windowWidth <= 0 || windowHeight <= 0)
        {
            return 0f;
        }
        return MathF.Min(windowWidth / _referenceWidth, windowHeight / _referenceHeight);
    }
}
