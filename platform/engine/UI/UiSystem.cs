using System.Numerics;
using Orvel.Engine.Input;
using Orvel.Engine.Scene;

namespace Orvel.Engine.UI;

/// <summary>
/// The UI layer shared by every backend: layout of all canvases, the draw list, hit-testing, modal
/// blocking, pointer states and keyboard shortcuts. Backends call it on the main thread: the window
/// feeds its mouse and keys and draws <see cref="BuildDrawList"/>; tests inject points and keys the
/// same way. Points are window pixels with the origin at the top-left.
/// </summary>
public static class UiSystem
{
    private static readonly UiTree Tree = new();
    private static readonly DrawListBuilder Builder = new();
    private static readonly DrawList Commands = new();
    private static ITextMeasurer _measurer = ApproximateTextMeasurer.Instance;
    private static UiButton? _hovered;
    private static UiButton? _pressed;
    private static Vector2? _lastPointer;

    /// <summary>Font metrics used for text layout; the window backend installs its font's metrics.</summary>
    public static ITextMeasurer TextMeasurer
    {
        get => _measurer;
        set => _measurer = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Window width of the last layout pass (1280 before the first).</summary>
    public static float Width => Tree.Width;

    /// <summary>Window height of the last layout pass (720 before the first).</summary>
    public static float Height => Tree.Height;

    /// <summary>The commands built by the last <see cref="BuildDrawList"/>.</summary>
    public static DrawList DrawList => Commands;

    /// <summary>The button under the pointer after the last pointer move, or null.</summary>
    public static UiButton? HoveredButton => _hovered;

    /// <summary>Lays out every canvas for a window size; later queries without a size use it.</summary>
    /// <exception cref="ArgumentOutOfRangeException">A size is negative or not finite.</exception>
    public static void Layout(float width, float height)
    {
        if (!(width >= 0 && height >= 0 && float.IsFinite(width) && float.IsFinite(height)))
        {
            throw new ArgumentOutOfRangeException(nameof(width), "The window size must be finite and not negative.");
        }
        Tree.Build(width, height);
    }

    /// <summary>Lays out for a window size and builds its draw list (kept in <see cref="DrawList"/>).</summary>
    public static DrawList BuildDrawList(float width, float height)
    {
        Layout(width, height);
        Builder.Build(Tree, _measurer, Commands);
        return Commands;
    }

    /// <summary>The window rectangle of an object after a fresh layout, or null when it is not shown in any canvas.</summary>
    public static UiRect? GetScreenRect(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        Tree.Build(Tree.Width, Tree.Height);
        int index = Tree.IndexOf(obj);
        return index < 0 ? null : Tree[index].Rect;
    }

    /// <summary>The topmost object that catches the pointer at a point (a button, image, slider or blocking group), or null.</summary>
    public static SceneObject? HitTest(Vector2 point)
    {
        Tree.Build(Tree.Width, Tree.Height);
        int index = Tree.HitTest(point);
        return index < 0 ? null : Tree[index].Object;
    }

    /// <summary>
    /// The button that a click at the point would reach, or null: the button on the topmost object
    /// under the point or its nearest ancestor. It may be one that is not interactable.
    /// </summary>
    public static UiButton? ButtonAt(Vector2 point)
    {
        Tree.Build(Tree.Width, Tree.Height);
        int index = Tree.HitTest(point);
        return index < 0 ? null : Tree.ButtonOf(index);
    }

    /// <summary>
    /// Whether an object lies beneath an input-blocking <see cref="CanvasGroup"/> drawn above it (a
    /// modal dialog) that covers its centre. Objects outside every canvas are never blocked.
    /// </summary>
    public static bool IsBlocked(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        Tree.Build(Tree.Width, Tree.Height);
        int index = Tree.IndexOf(obj);
        return index >= 0 && Tree.IsCovered(index);
    }

    /// <summary>
    /// One frame of a polled pointer: where it is now and whether its button went down or up since the last frame.
    /// A release that comes with a move in the same frame is taken where the pointer was last seen, before the
    /// move: the order of the two is unknown, and a press held still on a button and let go must click it even
    /// when the pointer leaves right after. Returns whether a click was delivered.
    /// </summary>
    public static bool PointerFrame(Vector2 point, bool pressed, bool released)
    {
        var last = _lastPointer;
        _lastPointer = point;
        if (released && !pressed && _pressed != null && last is { } before && before != point)
        {
            bool clicked = PointerUp(before);
            PointerMove(point);
            return clicked;
        }
        PointerMove(point);
        if (pressed)
        {
            PointerDown(point);
        }
        return released && PointerUp(point);
    }

    /// <summary>Moves the pointer: updates which button is hovered.</summary>
    public static void PointerMove(Vector2 point)
    {
        var button = ButtonAt(point);
        if (_hovered != null && _hovered != button)
        {
            _hovered.IsHovered = false;
        }
        _hovered = button;
        if (button != null)
        {
            button.IsHovered = true;
        }
    }

    /// <summary>Presses the pointer: the button under it, if it can be clicked, shows pressed.</summary>
    public static void PointerDown(Vector2 point)
    {
        PointerMove(point);
        ReleasePressed();
        if (_hovered != null && _hovered.CanClick)
        {
            _pressed = _hovered;
            _pressed.IsPressed = true;
        }
    }

    /// <summary>
    /// Releases the pointer: when it is still over the button it was pressed on, that button is clicked.
    /// Returns whether a click was delivered.
    /// </summary>
    public static bool PointerUp(Vector2 point)
    {
        PointerMove(point);
        var pressed = _pressed;
        ReleasePressed();
        if (pressed == null || pressed != _hovered || !SceneObject.IsAlive(pressed.Owner))
        {
            return false;
        }
        return InputRouter.Click(pressed.Owner);
    }

    /// <summary>A full click (move, press, release) at a point; returns whether a button took it.</summary>
    public static bool ClickAt(Vector2 point)
    {
        PointerDown(point);
        return PointerUp(point);
    }

    /// <summary>
    /// A key press: Enter clicks the topmost reachable <see cref="ButtonRole.Submit"/> button, Escape the
    /// topmost reachable <see cref="ButtonRole.Cancel"/> one; buttons beneath a modal dialog are not
    /// reachable. Returns whether a button was clicked.
    /// </summary>
    public static bool PressKey(UiKey key)
    {
        var role = key == UiKey.Enter ? ButtonRole.Submit : ButtonRole.Cancel;
        Tree.Build(Tree.Width, Tree.Height);
        for (int i = Tree.Count - 1; i >= 0; i--)
        {
            var button = Tree[i].Button;
            if (button != null && button.Enabled && button.Role == role && button.CanClick && !Tree.IsCovered(i))
            {
                return InputRouter.Click(button.Owner);
            }
        }
        return false;
    }

    /// <summary>Forgets hover and press states (after a scene reset, for example).</summary>
    public static void ResetPointer()
    {
        _lastPointer = null;
        ReleasePressed();
        if (_hovered != null)
        {
            _hovered.IsHovered = false;
            _hovered = null;
        }
    }

    private static void ReleasePressed()
    {
        if (_pressed != null)
        {
            _pressed.IsPressed = false;
            _pressed = null;
        }
    }
}
