using Orvel.Engine.Scene;

namespace Orvel.Engine.UI;

/// <summary>
/// Grows a block of widgets, such as a dialog, with the text it shows. The text's box (the nearest object at or above
/// <see cref="Text"/> with a fixed-size <see cref="RectLayout"/>) gets the height of the text's wrapped lines; the
/// extra height over the box's authored height, up to <see cref="MaxGrowth"/>, is added to the height of every
/// object named in <see cref="Grow"/>, and half of it moves the objects in <see cref="MoveUp"/> up and those in
/// <see cref="MoveDown"/> down, so a centred block grows evenly both ways and nothing in it overlaps. Text beyond
/// the limit is left to the text's <see cref="UiText.Overflow"/>. Paths are below this component's object; lengths
/// are in reference units. It is applied by every layout pass, before the objects below it are placed.
/// </summary>
public sealed class GrowWithText : SceneComponent
{
    private readonly List<TextLine> _lines = new();
    private readonly Dictionary<RectLayout, (float Height, float Y)> _authored = new();
    private string? _measuredText;
    private float _measuredWidth;
    private float _measuredFontSize;
    private bool _measuredWrap;
    private float _growth;

    /// <summary>The text whose lines decide the height.</summary>
    public UiText? Text { get; set; }

    /// <summary>The largest growth over the authored heights.</summary>
    public float MaxGrowth { get; set; } = 240f;

    /// <summary>Objects whose height grows by the whole growth (the text's box among them).</summary>
    public string[] Grow { get; set; } = [];

    /// <summary>Objects moved up by half the growth (those above the text).</summary>
    public string[] MoveUp { get; set; } = [];

    /// <summary>Objects moved down by half the growth (those below the text).</summary>
    public string[] MoveDown { get; set; } = [];

    /// <summary>The growth applied by the last layout pass.</summary>
    public float Growth => _growth;

    /// <summary>Measures the text with <paramref name="measurer"/> and places the listed objects for it.</summary>
    internal void Apply(ITextMeasurer measurer)
    {
        var text = Text;
        if (text == null || text.IsDestroyed || !Enabled)
        {
            return;
        }
        var box = BoxOf(text.Owner);
        if (box == null)
        {
            return;
        }
        float height = _authored.TryGetValue(box, out var authored) ? authored.Height : box.Height;
        float growth = MathF.Min(MathF.Max(0f, NeededHeight(text, box.Width, measurer) - height), MathF.Max(0f, MaxGrowth));
        if (growth == _growth && _authored.Count > 0)
        {
            return;
        }
        _growth = growth;
        Place(Grow, growth, 0f);
        Place(MoveUp, 0f, -growth * 0.5f);
        Place(MoveDown, 0f, growth * 0.5f);
    }

    /// <summary>The height the text's lines take, measured again only when the text or its box changed.</summary>
    private float NeededHeight(UiText text, float width, ITextMeasurer measurer)
    {
        if (!ReferenceEquals(text.Text, _measuredText) || width != _measuredWidth || text.FontSize != _measuredFontSize || text.Wrap != _measuredWrap)
        {
            _lines.Clear();
            // Advances grow in proportion to the font size, so lines break in reference units as they do in pixels.
            TextLayout.BreakLines(text.Text, width, text.FontSize, text.Wrap, measurer, _lines);
            _measuredText = text.Text;
            _measuredWidth = width;
            _measuredFontSize = text.FontSize;
            _measuredWrap = text.Wrap;
        }
        return _lines.Count * measurer.GetLineHeight(text.FontSize);
    }

    private void Place(string[] paths, float grow, float move)
    {
        foreach (string path in paths)
        {
            var layout = Owner.Find(path)?.GetComponent<RectLayout>();
            if (layout == null)
            {
                continue;
            }
            if (!_authored.TryGetValue(layout, out var authored))
            {
                authored = (layout.Height, layout.Y);
                _authored[layout] = authored;
            }
            layout.Height = authored.Height + grow;
            layout.Y = authored.Y + move;
        }
    }

    private static RectLayout? BoxOf(SceneObject? obj)
    {
        for (; obj != null; obj = obj.Parent)
        {
            var layout = obj.GetComponent<RectLayout>();
            if (layout != null && layout.AnchorMinX == layout.AnchorMaxX && layout.AnchorMinY == layout.AnchorMaxY)
            {
                return layout;
            }
        }
        return null;
    }
}
