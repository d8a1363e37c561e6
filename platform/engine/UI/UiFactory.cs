using Orvel.Engine.Scene;

namespace Orvel.Engine.UI;

/// <summary>
/// Builds common widgets in code with the dark theme's defaults. Each method returns the new object's
/// main component; its object is reachable through <see cref="SceneComponent.Owner"/>.
/// </summary>
public static class UiFactory
{
    /// <summary>How much taller than authored a dialog grows for a long text (reference units; the panel stays inside 720).</summary>
    public const float DialogMaxGrowth = 280f;

    /// <summary>A root object with a canvas (and, for dialogs, a sort order above the screen).</summary>
    public static UiCanvas CreateCanvas(string name, int sortOrder = 0, float referenceWidth = 1280, float referenceHeight = 720)
    {
        var obj = new SceneObject(name);
        var canvas = obj.AddComponent<UiCanvas>();
        canvas.SortOrder = sortOrder;
        canvas.ReferenceWidth = referenceWidth;
        canvas.ReferenceHeight = referenceHeight;
        return canvas;
    }

    /// <summary>A child object with a rectangle layout placed at an anchor point with a fixed size.</summary>
    public static RectLayout CreateRect(SceneObject parent, string name, float anchorX, float anchorY, float x, float y, float width, float height)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var obj = new SceneObject(name, parent);
        return obj.AddComponent<RectLayout>().Place(anchorX, anchorY, x, y, width, height);
    }

    /// <summary>A child object stretched over its parent, inset by a margin.</summary>
    public static RectLayout CreateStretched(SceneObject parent, string name, float margin = 0)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var obj = new SceneObject(name, parent);
        return obj.AddComponent<RectLayout>().Stretch(margin, margin, margin, margin);
    }

    /// <summary>A panel (filled, optionally rounded) at an anchor point.</summary>
    public static UiImage CreatePanel(SceneObject parent, string name, float anchorX, float anchorY, float x, float y, float width, float height, UiColor color, float cornerRadius = UiTheme.PanelCornerRadius)
    {
        var rect = CreateRect(parent, name, anchorX, anchorY, x, y, width, height);
        var image = rect.Owner.AddComponent<UiImage>();
        image.Color = color;
        image.CornerRadius = cornerRadius;
        return image;
    }

    /// <summary>A text at an anchor point.</summary>
    public static UiText CreateText(SceneObject parent, string name, string text, float anchorX, float anchorY, float x, float y, float width, float height, float fontSize = UiTheme.BodyFontSize, HorizontalAlign alignment = HorizontalAlign.Center)
    {
        var rect = CreateRect(parent, name, anchorX, anchorY, x, y, width, height);
        var label = rect.Owner.AddComponent<UiText>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Alignment = alignment;
        return label;
    }

    /// <summary>A button with a "Text" label child filling it.</summary>
    public static UiButton CreateButton(SceneObject parent, string name, string label, float anchorX, float anchorY, float x, float y, float width, float height, ButtonRole role = ButtonRole.None, bool secondary = false)
    {
        var rect = CreateRect(parent, name, anchorX, anchorY, x, y, width, height);
        var button = rect.Owner.AddComponent<UiButton>();
        button.Role = role;
        if (secondary)
        {
            button.NormalColor = UiTheme.SecondaryColor;
            button.HoverColor = UiTheme.SecondaryHoverColor;
            button.PressedColor = UiTheme.SecondaryPressedColor;
        }
        var text = CreateStretched(rect.Owner, "Text").Owner.AddComponent<UiText>();
        text.Text = label;
        text.Alignment = HorizontalAlign.Center;
        text.Wrap = false;
        return button;
    }

    /// <summary>A progress bar at an anchor point.</summary>
    public static UiSlider CreateSlider(SceneObject parent, string name, float anchorX, float anchorY, float x, float y, float width, float height, float value = 0)
    {
        var rect = CreateRect(parent, name, anchorX, anchorY, x, y, width, height);
        var slider = rect.Owner.AddComponent<UiSlider>();
        slider.Value = value;
        return slider;
    }

    /// <summary>
    /// A modal dialog: a full-window root with a canvas above the screen (sort order 100), a canvas
    /// group and a dimming layer, a centred panel, and the children "Title", "Content/Text",
    /// "Buttons/Ok" and "Buttons/No" (each button with a "Text" label; OK is the Enter button, No the
    /// Escape button). The panel grows with a long text up to <see cref="DialogMaxGrowth"/>; text beyond
    /// that, and a title too wide, end in "…".
    /// </summary>
    public static SceneObject CreateDialog(string name = "MessageBox", int sortOrder = 100)
    {
        var root = CreateCanvas(name, sortOrder).Owner;
        root.AddComponent<CanvasGroup>();
        root.AddComponent<RectLayout>().Stretch();
        root.AddComponent<UiImage>().Color = UiTheme.ScrimColor;
        CreatePanel(root, "Panel", 0.5f, 0.5f, 0, 0, 660, 360, UiTheme.PanelColor);
        var title = CreateText(root, "Title", string.Empty, 0.5f, 0.5f, 0, -128, 600, 48, UiTheme.TitleFontSize);
        title.Wrap = false;
        title.Overflow = TextOverflow.Ellipsis;
        var content = CreateRect(root, "Content", 0.5f, 0.5f, 0, -14, 590, 150).Owner;
        var body = CreateStretched(content, "Text").Owner.AddComponent<UiText>();
        body.Color = UiTheme.MutedTextColor;
        body.Alignment = HorizontalAlign.Center;
        body.Overflow = TextOverflow.Ellipsis;
        var grow = root.AddComponent<GrowWithText>();
        grow.Text = body;
        grow.MaxGrowth = DialogMaxGrowth;
        grow.Grow = ["Panel", "Content"];
        grow.MoveUp = ["Title"];
        grow.MoveDown = ["Buttons"];
        var buttons = CreateRect(root, "Buttons", 0.5f, 0.5f, 0, 118, 600, 60).Owner;
        CreateButton(buttons, "No", "No", 0.5f, 0.5f, -150, 0, 260, 56, ButtonRole.Cancel, secondary: true);
        CreateButton(buttons, "Ok", "OK", 0.5f, 0.5f, 150, 0, 260, 56, ButtonRole.Submit);
        return root;
    }
}
