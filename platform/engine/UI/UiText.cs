using Orvel.Engine.Scene;

namespace Orvel.Engine.UI;

/// <summary>A text drawn inside its object's rectangle: string, size, colour, alignment and wrapping.</summary>
public sealed class UiText : SceneComponent
{
    private string _text = string.Empty;

    /// <summary>The string shown; null is stored as empty. Line feeds start new lines.</summary>
    public string Text
    {
        get => _text;
        set
        {
            string text = value ?? string.Empty;
            if (text == _text)
            {
                return;
            }
            _text = text;
            TextChanged?.Invoke(this);
        }
    }

    /// <summary>Raised after <see cref="Text"/> takes a different string (bindings and recorders use it).</summary>
    public event Action<UiText>? TextChanged;

    /// <summary>Font size in canvas reference units (the height of one em).</summary>
    public float FontSize { get; set; } = UiTheme.BodyFontSize;

    /// <summary>Text colour.</summary>
    public UiColor Color { get; set; } = UiTheme.TextColor;

    /// <summary>Horizontal alignment of each line.</summary>
    public HorizontalAlign Alignment { get; set; } = HorizontalAlign.Left;

    /// <summary>Vertical alignment of the block of lines.</summary>
    public VerticalAlign VerticalAlignment { get; set; } = VerticalAlign.Middle;

    /// <summary>Whether lines longer than the rectangle wrap (at spaces for Latin words, anywhere in CJK text).</summary>
    public bool Wrap { get; set; } = true;

    /// <summary>What happens to lines that do not fit the rectangle.</summary>
    public TextOverflow Overflow { get; set; } = TextOverflow.Visible;
}
