using Orvel.Engine.Scene;

namespace Orvel.Engine.Input;

/// <summary>
/// A component that reacts to a click on its object (a button widget, for example). Input backends
/// deliver clicks through <see cref="InputRouter"/>.
/// </summary>
public interface IClickable
{
    /// <summary>Whether the component accepts a click now (an interactable flag, for example).</summary>
    bool CanClick { get; }

    /// <summary>Handles the click.</summary>
    void OnClick();
}
