/*
 * Walks a laid-out tree in index order and appends draw commands to a list it empties first, so
 * later nodes paint over earlier ones. Within a node the order is image, button, slider, text,
 * which puts a label on top of its own background. Rectangles, vertical scale and alpha are read
 * from the node, so layout must have run before Build. Solid shapes go through AddFill, while
 * textures and text add their commands directly. AddText shares one scratch list of lines between
 * calls, so an instance must not run two builds at once.
 */
namespace Orvel.Engine.UI;

/// <summary>Turns a laid-out <see cref="UiTree"/> into draw commands, back to front.</summary>
internal sealed class DrawListBuilder
{
    private readonly List<TextLine> _lines = new();

    public void Build(UiTree tree, ITextMeasurer measurer, DrawList list)
    {
        list.Clear();
        for (int i = 0; i < tree.Count; i++)
        {
            ref var node = ref tree[i];
            if (node.Alpha <= 0f)
            {
                continue;
            }
            // Dims the image, slider and text of a disabled button. The button's own background
            // gets the plain node alpha instead, since its colour is already chosen by visual
            // state.
            float contentAlpha = node.InDisabledButton ? node.Alpha * UiTheme.DisabledContentAlpha : node.Alpha;
            if (node.Image != null && node.Image.Enabled)
            {
                AddImage(list, node.Image, node.Rect, node.ScaleY, contentAlpha);
            }
            if (node.Button != null && node.Button.Enabled)
            {
                AddButton(list, node.Button, node.Rect, node.ScaleY, node.Alpha);
            }
            if (node.Slider != null && node.Slider.Enabled)
            {
                AddSlider(list, node.Slider, node.Rect, node.ScaleY, contentAlpha);
            }
            if (node.Text != null && node.Text.Enabled && node.Text.Text.Length > 0)
            {
                AddText(list, node.Text, node.Rect, node.ScaleY, contentAlpha, measurer);
            }
        }
    }

    private static void AddImage(DrawList list, UiImage image, UiRect rect, float scale, float alpha)
    {
        var color = image.Color.MultiplyAlpha(alpha);
        // This branch comes before the zero-alpha test and AddFill, so a textured image yields a
        // command whatever its tint, and its corner radius plays no part.
        if (!string.IsNullOrEmpty(image.TexturePath))
        {
            list.Add(new DrawCommand { Kind = DrawCommandKind.Texture, Rect = rect, Color = color, TexturePath = image.TexturePath });
            return;
        }
        if (color.A == 0)
        {
            return;
        }
        AddFill(list, rect, color, image.CornerRadius * scale);
    }

    private static void AddButton(DrawList list, UiButton button, UiRect rect, float scale, float alpha)
    {
        var state = button.VisualState;
        var color = button.ColorFor(state).MultiplyAlpha(alpha);
        if (state == ButtonVisualState.Pressed)
        {
            // A pressed button sinks a little, so the press reads even on a flat colour.
            float inset = MathF.Max(1f, 2f * scale);
            // At scale 1 the inset is 2, so a 100 by 40 button is drawn 96 by 36; the floor of 1
            // keeps the change visible at small scales. If nothing remains of the rectangle,
            // AddFill drops it.
            rect = new UiRect(rect.X + inset, rect.Y + inset, rect.Width - 2 * inset, rect.Height - 2 * inset);
        }
        AddFill(list, rect, color, button.CornerRadius * scale);
    }

    private static void AddSlider(DrawList list, UiSlider slider, UiRect rect, float scale, float alpha)
    {
        // A negative corner radius asks for fully rounded ends, half the track's height.
        float radius = slider.CornerRadius < 0 ? rect.Height * 0.5f : slider.CornerRadius * scale;
        AddFill(list, rect, slider.TrackColor.MultiplyAlpha(alpha), radius);
        float fillWidth = rect.Width * slider.Value;
        if (fillWidth > 0.5f)
        {
            AddFill(list, new UiRect(rect.X, rect.Y, fillWidth, rect.Height), slider.FillColor.MultiplyAlpha(alpha), MathF.Min(radius, fillWidth * 0.5f));
        }
    }

    private void AddText(DrawList list, UiText text, UiRect rect, float scale, float alpha, ITextMeasurer measurer)
    {
        var color = text.Color.MultiplyAlpha(alpha);
        if (color.A == 0)
        {
            return;
        }
        float fontSize = text.FontSize * scale;
        if (fontSize <= 0.5f)
        {
            return;
        }
        _lines.Clear();
        TextLayout.BreakLines(text.Text, rect.Width, fontSize, text.Wrap, measurer, _lines);
        float lineHeight = measurer.GetLineHeight(fontSize);
        bool clip = text.Overflow == TextOverflow.Ellipsis;
        int shown = _lines.Count;
        if (clip)
        {
            // With five lines and room for three, three are shown; at least one is shown even in a
            // box lower than a line. Math.Clamp throws if its upper bound is below 1, so
            // BreakLines must return a line for any non-empty text.
            shown = Math.Clamp(TextLayout.LinesThatFit(rect.Height, lineHeight), 1, _lines.Count);
        }
        float blockHeight = lineHeight * shown;
        float y = text.VerticalAlignment switch
        {
            VerticalAlign.Top => rect.Y,
            VerticalAlign.Bottom => rect.Bottom - blockHeight,
            _ => rect.Y + (rect.Height - blockHeight) * 0.5f,
        };
        for (int i = 0; i < shown; i++)
        {
            var line = _lines[i];
            bool ellipsis = false;
            // Cuts a line that is too wide, and also the last shown line when more are hidden,
            // even if it fits.
            if (clip && (line.Width > rect.Width || (i == shown - 1 && shown < _lines.Count)))
            {
                line = TextLayout.CutForEllipsis(text.Text, line, rect.Width, fontSize, measurer);
                ellipsis = true;
            }
            float ellipsisWidth = ellipsis ? measurer.GetAdvance(TextLayout.Ellipsis[0], fontSize) : 0f;
            float width = line.Width + ellipsisWidth;
            // An empty line adds no command but still moves y down.
            if (line.Length > 0 || ellipsis)
            {
                float x = text.Alignment switch
                {
                    HorizontalAlign.Center => rect.X + (rect.Width - width) * 0.5f,
                    HorizontalAlign.Right => rect.Right - width,
                    _ => rect.X,
                };
                // Only the drawn position is rounded, so errors don't build up: from 0, a line
                // height of 18.75 gives tops 0, 19, 38, 56.
                float top = MathF.Round(y);
                if (line.Length > 0)
                {
                    list.Add(new DrawCommand
                    {
                        Kind = DrawCommandKind.Text,
                        Rect = new UiRect(MathF.Round(x), top, line.Width, lineHeight),
                        Color = color,
                        Text = text.Text,
                        TextStart = line.Start,
                        TextLength = line.Length,
                        FontSize = fontSize,
                    });
                }
                if (ellipsis)
                {
                    // A command covers a range of one string, so the ellipsis needs its own,
                    // placed where the cut line ends.
                    list.Add(new DrawCommand
                    {
                        Kind = DrawCommandKind.Text,
                        Rect = new UiRect(MathF.Round(x + line.Width), top, ellipsisWidth, lineHeight),
                        Color = color,
                        Text = TextLayout.Ellipsis,
                        TextStart = 0,
                        TextLength = 1,
                        FontSize = fontSize,
                    });
                }
            }
            y += lineHeight;
        }
        _lines.Clear();
    }

    private static void AddFill(DrawList list, UiRect rect, UiColor color, float radius)
    {
        if (rect.Width <= 0 || rect.Height <= 0)
        {
            return;
        }
        // Caps the radius at half the shorter side: 8 on a 40 by 10 area becomes 5. Below 0.5,
        // negatives included, the fill becomes a plain rectangle with radius 0.
        radius = MathF.Min(radius, MathF.Min(rect.Width, rect.Height) * 0.5f);
        list.Add(new DrawCommand
        {
            Kind = radius >= 0.5f ? DrawCommandKind.RoundedRect : DrawCommandKind.Rect,
            Rect = rect,
            Color = color,
            Radius = radius >= 0.5f ? radius : 0f,
        });
    }
}
