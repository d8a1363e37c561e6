using Orvel.Engine.Scene;

namespace Orvel.Engine.UI;

/// <summary>
/// Settings for a whole subtree: an alpha multiplied into everything drawn below it, whether its
/// buttons can be pressed, and whether its rectangle catches the pointer. A group that blocks input
/// makes its subtree modal over its rectangle: nothing drawn beneath it there receives clicks, by
/// pointer or by path. A dialog keeps one on its full-window root.
/// </summary>
public sealed class CanvasGroup : SceneComponent
{
    private float _alpha = 1f;

    /// <summary>Opacity of the subtree, 0..1.</summary>
    public float Alpha
    {
        get => _alpha;
        set => _alpha = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Whether buttons in the subtree can be pressed.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>
    /// Whether the group's rectangle catches the pointer and blocks what lies beneath (true by default).
    /// When false the subtree is transparent to the pointer.
    /// </summary>
    public bool BlocksInput { get; set; } = true;
}
