namespace Orvel.Engine.UI;

/// <summary>
/// A button's keyboard role inside its dialog: Enter presses the topmost reachable
/// <see cref="Submit"/> button, Escape the topmost reachable <see cref="Cancel"/> button.
/// </summary>
public enum ButtonRole
{
    /// <summary>No keyboard shortcut.</summary>
    None,

    /// <summary>The default button (OK), pressed by Enter.</summary>
    Submit,

    /// <summary>The cancel button (No), pressed by Escape.</summary>
    Cancel,
}
