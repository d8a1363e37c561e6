namespace Orvel.Engine.UI;

/// <summary>Keys the UI layer reacts to.</summary>
public enum UiKey
{
    /// <summary>Enter (either Enter key): presses the dialog's default button.</summary>
    Enter,

    /// <summary>Escape: presses the dialog's cancel button.</summary>
    Escape,
}
