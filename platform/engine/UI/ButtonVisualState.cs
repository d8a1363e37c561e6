namespace Orvel.Engine.UI;

/// <summary>The look a button is drawn with.</summary>
public enum ButtonVisualState
{
    /// <summary>At rest.</summary>
    Normal,

    /// <summary>Under the pointer.</summary>
    Hovered,

    /// <summary>Held down under the pointer.</summary>
    Pressed,

    /// <summary>Not interactable.</summary>
    Disabled,
}
