using Orvel.Engine.Scene;
using Orvel.Engine.Scenes;

namespace Orvel.Engine.Input;

/// <summary>
/// Delivers clicks to scene objects. The headless host clicks by path; the window backend finds the
/// topmost widget under the pointer and clicks its object. The UI layer can veto a click through
/// <see cref="ClickFilter"/> (a modal dialog blocks what lies under it).
/// </summary>
public static class InputRouter
{
    /// <summary>
    /// Decides whether an object may receive a click; null lets every active object through.
    /// Returning false blocks the click.
    /// </summary>
    public static Func<SceneObject, bool>? ClickFilter { get; set; }

    /// <summary>Raised for every click that was delivered, after the handlers ran.</summary>
    public static event Action<SceneObject>? Clicked;

    /// <summary>
    /// Clicks the object: every enabled <see cref="IClickable"/> component on it that accepts the click
    /// gets it. Returns whether any did. Inactive or destroyed objects, and ones the filter blocks, get nothing.
    /// </summary>
    public static bool Click(SceneObject target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (target.IsDestroyed || !target.ActiveInHierarchy)
        {
            return false;
        }
        var filter = ClickFilter;
        if (filter != null && !filter(target))
        {
            return false;
        }
        bool delivered = false;
        var components = target.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is IClickable clickable && components[i].Enabled && !components[i].IsDestroyed && clickable.CanClick)
            {
                clickable.OnClick();
                delivered = true;
            }
        }
        if (delivered)
        {
            Clicked?.Invoke(target);
        }
        return delivered;
    }

    /// <summary>Clicks the object at a path (see <see cref="SceneManager.FindObject"/>).</summary>
    /// <exception cref="InvalidOperationException">No object exists at the path.</exception>
    public static bool Click(string path)
    {
        var target = SceneManager.FindObject(path)
            ?? throw new InvalidOperationException($"No scene object at path '{path}'.");
        return Click(target);
    }
}
