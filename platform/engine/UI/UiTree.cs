using System.Numerics;
using Orvel.Engine.Scene;
using Orvel.Engine.Scenes;

namespace Orvel.Engine.UI;

/// <summary>
/// The flattened UI of all loaded scenes: every active object under a root canvas, in drawing order
/// (canvases by sort order, then depth first), with its rectangle, scale and inherited group state.
/// Rebuilt by each layout pass into storage that is kept between passes.
/// </summary>
internal sealed class UiTree
{
    private readonly List<SceneObject> _canvasRoots = new();
    private UiNode[] _nodes = new UiNode[256];

    public int Count { get; private set; }

    public float Width { get; private set; } = 1280f;

    public float Height { get; private set; } = 720f;

    public ref UiNode this[int index] => ref _nodes[index];

    public void Build(float width, float height)
    {
        Width = width;
        Height = height;
        Array.Clear(_nodes, 0, Count);
        Count = 0;
        CollectCanvasRoots();
        var screen = new UiRect(0, 0, width, height);
        for (int i = 0; i < _canvasRoots.Count; i++)
        {
            var root = _canvasRoots[i];
            var canvas = root.GetComponent<UiCanvas>()!;
            float scale = canvas.ScaleFor(width, height);
            AddSubtree(root, screen, scale, scale, 1f, false, false);
        }
        _canvasRoots.Clear();
    }

    public int IndexOf(SceneObject obj)
    {
        for (int i = 0; i < Count; i++)
        {
            if (_nodes[i].Object == obj)
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>Whether a group drawn above the node (outside its subtree) covers the node's centre.</summary>
    public bool IsCovered(int index)
    {
        var center = _nodes[index].Rect.Center;
        for (int j = _nodes[index].SubtreeEnd; j < Count; j++)
        {
            ref var n = ref _nodes[j];
            if (n.Group != null && n.Group.BlocksInput && n.Group.Enabled && !n.PointerTransparent && n.Rect.Contains(center))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The topmost node that catches the pointer at a point, or -1.</summary>
    public int HitTest(Vector2 point)
    {
        for (int i = Count - 1; i >= 0; i--)
        {
            ref var n = ref _nodes[i];
            if (n.PointerTransparent || !n.Rect.Contains(point))
            {
                continue;
            }
            if ((n.Button != null && n.Button.Enabled)
                || (n.Image != null && n.Image.Enabled && n.Image.BlocksPointer)
                || (n.Slider != null && n.Slider.Enabled)
                || (n.Group != null && n.Group.Enabled && n.Group.BlocksInput))
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>The button on the node's object or its nearest ancestor within the tree, or null.</summary>
    public UiButton? ButtonOf(int index)
    {
        for (var o = _nodes[index].Object; o != null; o = o.Parent)
        {
            var button = o.GetComponent<UiButton>();
            if (button != null && button.Enabled)
            {
                return button;
            }
        }
        return null;
    }

    private void CollectCanvasRoots()
    {
        var scenes = SceneManager.LoadedScenes;
        for (int s = 0; s < scenes.Count; s++)
        {
            AddCanvasRoots(scenes[s]);
        }
        AddCanvasRoots(SceneManager.KeptScene);
        // Stable insertion sort by sort order: few canvases, and no allocation.
        for (int i = 1; i < _canvasRoots.Count; i++)
        {
            var item = _canvasRoots[i];
            int order = item.GetComponent<UiCanvas>()!.SortOrder;
            int j = i - 1;
            while (j >= 0 && _canvasRoots[j].GetComponent<UiCanvas>()!.SortOrder > order)
            {
                _canvasRoots[j + 1] = _canvasRoots[j];
                j--;
            }
            _canvasRoots[j + 1] = item;
        }
    }

    private void AddCanvasRoots(LoadedScene scene)
    {
        var roots = scene.RootObjects;
        for (int i = 0; i < roots.Count; i++)
        {
            var root = roots[i];
            if (!root.IsDestroyed && root.ActiveSelf)
            {
                var canvas = root.GetComponent<UiCanvas>();
                if (canvas != null && canvas.Enabled)
                {
                    _canvasRoots.Add(root);
                }
            }
        }
    }

    private void AddSubtree(SceneObject obj, UiRect parentRect, float scaleX, float scaleY, float alpha, bool transparent, bool inDisabledButton)
    {
        int index = Count;
        if (index == _nodes.Length)
        {
            Array.Resize(ref _nodes, _nodes.Length * 2);
        }
        Count++;
        ref var node = ref _nodes[index];
        node.Object = obj;
        bool hasLayout = false;
        var components = obj.Components;
        for (int c = 0; c < components.Count; c++)
        {
            var component = components[c];
            if (component.IsDestroyed)
            {
                continue;
            }
            switch (component)
            {
                case RectLayout layout when !hasLayout:
                    layout.ScreenRect = layout.Resolve(parentRect, scaleX, scaleY);
                    node.Rect = layout.ScreenRect;
                    hasLayout = true;
                    break;
                case UiImage image:
                    node.Image ??= image;
                    break;
                case UiText text:
                    node.Text ??= text;
                    break;
                case UiButton button:
                    node.Button ??= button;
                    break;
                case UiSlider slider:
                    node.Slider ??= slider;
                    break;
                case CanvasGroup group:
                    node.Group ??= group;
                    break;
                case GrowWithText grow:
                    // Before the objects below it are placed, so they are placed for this pass's text.
                    grow.Apply(UiSystem.TextMeasurer);
                    break;
            }
        }
        if (!hasLayout)
        {
            node.Rect = parentRect;
        }
        // The object's local scale shrinks or grows it about its centre, and everything inside with it.
        // A canvas root keeps covering the whole window (its dimming layer and input block stay
        // full-window); only its content is scaled.
        var localScale = obj.LocalScale;
        var contentRect = node.Rect;
        if (localScale.X != 1f || localScale.Y != 1f)
        {
            var r = node.Rect;
            float w = r.Width * localScale.X;
            float h = r.Height * localScale.Y;
            contentRect = new UiRect(r.X + (r.Width - w) * 0.5f, r.Y + (r.Height - h) * 0.5f, w, h);
            if (obj.Parent != null)
            {
                node.Rect = contentRect;
            }
            scaleX *= localScale.X;
            scaleY *= localScale.Y;
        }
        if (node.Group != null && node.Group.Enabled)
        {
            alpha *= node.Group.Alpha;
            transparent |= !node.Group.BlocksInput;
        }
        node.ScaleX = scaleX;
        node.ScaleY = scaleY;
        node.Alpha = alpha;
        node.PointerTransparent = transparent;
        node.InDisabledButton = inDisabledButton;
        if (node.Button != null && node.Button.Enabled && !node.Button.CanClick)
        {
            inDisabledButton = true;
        }
        var rect = contentRect;
        var children = obj.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.IsDestroyed && child.ActiveSelf)
            {
                AddSubtree(child, rect, scaleX, scaleY, alpha, transparent, inDisabledButton);
            }
        }
        _nodes[index].SubtreeEnd = Count;
    }
}
