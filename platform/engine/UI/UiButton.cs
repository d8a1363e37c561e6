using Orvel.Engine.Input;
using Orvel.Engine.Scene;

namespace Orvel.Engine.UI;

/// <summary>
/// A pressable button. It draws a rounded background in its state colour; its label is a child object
/// with a <see cref="UiText"/> (by convention named "Text"). A click reaches <see cref="Click"/> only while
/// the button is <see cref="Interactable"/> and every enclosing <see cref="CanvasGroup"/> is interactable.
/// </summary>
public sealed class UiButton : SceneComponent, IClickable
{
    /// <summary>Listeners called when the button is clicked.</summary>
    public ButtonClickEvent Click { get; } = new();

    /// <summary>Whether the button accepts clicks; a disabled button is drawn greyed out.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>Keyboard role in its dialog (Enter presses Submit, Escape presses Cancel).</summary>
    public ButtonRole Role { get; set; }

    /// <summary>Background at rest.</summary>
    public UiColor NormalColor { get; set; } = UiTheme.AccentColor;

    /// <summary>Background under the pointer.</summary>
    public UiColor HoverColor { get; set; } = UiTheme.AccentHoverColor;

    /// <summary>Background while held down.</summary>
    public UiColor PressedColor { get; set; } = UiTheme.AccentPressedColor;

    /// <summary>Background when not interactable.</summary>
    public UiColor DisabledColor { get; set; } = UiTheme.DisabledColor;

    /// <summary>Corner radius in reference units.</summary>
    public float CornerRadius { get; set; } = UiTheme.ButtonCornerRadius;

    /// <summary>Whether the pointer is over the button (set by pointer input).</summary>
    public bool IsHovered { get; internal set; }

    /// <summary>Whether the button is held down (set by pointer input).</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>Whether a click would be taken now: interactable, enabled, active, and every enclosing group interactable.</summary>
    public bool CanClick
    {
        get
        {
            if (!Interactable || !Enabled || IsDestroyed || !Owner.ActiveInHierarchy)
            {
                return false;
            }
            for (var o = Owner; o != null; o = o.Parent)
            {
                var group = o.GetComponent<CanvasGroup>();
                if (group != null && !group.Interactable)
                {
                    return false;
                }
            }
            return true;
        }
    }

    /// <summary>The look for the current state.</summary>
    public ButtonVisualState VisualState =>
        !CanClick ? ButtonVisualState.Disabled
        : IsPressed && IsHovered ? ButtonVisualState.Pressed
        : IsHovered ? ButtonVisualState.Hovered
        : ButtonVisualState.Normal;

    /// <summary>The background colour for a state.</summary>
    public UiColor ColorFor(ButtonVisualState state) => state switch
    {
        ButtonVisualState.Disabled => DisabledColor,
        ButtonVisualState.Pressed => PressedColor,
        ButtonVisualState.Hovered => HoverColor,
        _ => NormalColor,
    };

    /// <summary>The label text of the first <see cref="UiText"/> child, or null.</summary>
    public UiText? Label
    {
        get
        {
            var children = Owner.Children;
            for (int i = 0; i < children.Count; i++)
            {
                var text = children[i].GetComponent<UiText>();
                if (text != null)
                {
                    return text;
                }
            }
            return null;
        }
    }

    /// <summary>A click is taken only when the button can be clicked and no modal dialog lies over it.</summary>
    bool IClickable.CanClick => CanClick && !UiSystem.IsBlocked(Owner);

    /// <summary>Clicks the button as the input router would: nothing happens when it cannot be clicked.</summary>
    void IClickable.OnClick()
    {
        if (CanClick)
        {
            Click.Invoke();
        }
    }
}
