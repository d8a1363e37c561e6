using Orvel.Engine.Scene;

namespace Orvel.Engine.UI;

/// <summary>A value from 0 to 1 drawn as a progress bar: a track with a fill from the left.</summary>
public sealed class UiSlider : SceneComponent
{
    private float _value;

    /// <summary>The value, clamped to 0..1 (NaN becomes 0).</summary>
    public float Value
    {
        get => _value;
        set => _value = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Colour of the empty track.</summary>
    public UiColor TrackColor { get; set; } = UiTheme.TrackColor;

    /// <summary>Colour of the filled part.</summary>
    public UiColor FillColor { get; set; } = UiTheme.AccentColor;

    /// <summary>Corner radius in reference units; a negative value rounds the ends fully.</summary>
    public float CornerRadius { get; set; } = -1f;
}
