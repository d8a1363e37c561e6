using System.Numerics;
using Orvel.Engine.Scene;

namespace Orvel.Engine.UI;

/// <summary>
/// Places a widget relative to its parent's rectangle. The anchors pick a region of the parent (0..1 on
/// each axis, 0 is left/top); <see cref="Width"/> and <see cref="Height"/> are added to that region's size
/// (so equal anchors give a fixed size and stretched anchors with 0 fill the region); the pivot (0..1 of
/// the widget) sits at the region's pivot point moved by <see cref="X"/>, <see cref="Y"/>. Offsets and
/// sizes are in canvas reference units. An object without this component fills its parent.
/// </summary>
public sealed class RectLayout : SceneComponent
{
    /// <summary>Left anchor as a fraction of the parent's width.</summary>
    public float AnchorMinX { get; set; } = 0.5f;

    /// <summary>Top anchor as a fraction of the parent's height.</summary>
    public float AnchorMinY { get; set; } = 0.5f;

    /// <summary>Right anchor as a fraction of the parent's width.</summary>
    public float AnchorMaxX { get; set; } = 0.5f;

    /// <summary>Bottom anchor as a fraction of the parent's height.</summary>
    public float AnchorMaxY { get; set; } = 0.5f;

    /// <summary>Horizontal pivot as a fraction of the widget's width.</summary>
    public float PivotX { get; set; } = 0.5f;

    /// <summary>Vertical pivot as a fraction of the widget's height.</summary>
    public float PivotY { get; set; } = 0.5f;

    /// <summary>Horizontal offset of the pivot from the anchor region's pivot point (reference units, right is positive).</summary>
    public float X { get; set; }

    /// <summary>Vertical offset of the pivot from the anchor region's pivot point (reference units, down is positive).</summary>
    public float Y { get; set; }

    /// <summary>Width added to the anchor region's width (reference units).</summary>
    public float Width { get; set; } = 100f;

    /// <summary>Height added to the anchor region's height (reference units).</summary>
    public float Height { get; set; } = 100f;

    /// <summary>The rectangle computed by the last layout pass, in window pixels.</summary>
    public UiRect ScreenRect { get; internal set; }

    /// <summary>Both anchors as vectors.</summary>
    public void SetAnchors(Vector2 min, Vector2 max)
    {
        AnchorMinX = min.X;
        AnchorMinY = min.Y;
        AnchorMaxX = max.X;
        AnchorMaxY = max.Y;
    }

    /// <summary>Anchors at one point of the parent with a fixed size; the pivot is set to the same point.</summary>
    public RectLayout Place(float anchorX, float anchorY, float x, float y, float width, float height)
    {
        AnchorMinX = AnchorMaxX = PivotX = anchorX;
        AnchorMinY = AnchorMaxY = PivotY = anchorY;
        X = x;
        Y = y;
        Width = width;
        Height = height;
        return this;
    }

    /// <summary>Stretches over the whole parent, inset by the given margins (reference units).</summary>
    public RectLayout Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        AnchorMinX = 0;
        AnchorMinY = 0;
        AnchorMaxX = 1;
        AnchorMaxY = 1;
        PivotX = 0.5f;
        PivotY = 0.5f;
        Width = -(left + right);
        Height = -(top + bottom);
        X = (left - right) * 0.5f;
        Y = (top - bottom) * 0.5f;
        return this;
    }

    /// <summary>
    /// Computes this widget's rectangle inside a parent rectangle with a scale in pixels per reference
    /// unit on each axis. Pure layout maths, shared by every backend.
    /// </summary>
    public UiRect Resolve(UiRect parent, float scaleX, float scaleY)
    {
        float ax0 = parent.X + AnchorMinX * parent.Width;
        float ax1 = parent.X + AnchorMaxX * parent.Width;
        float ay0 = parent.Y + AnchorMinY * parent.Height;
        float ay1 = parent.Y + AnchorMaxY * parent.Height;
        float w = (ax1 - ax0) + Width * scaleX;
        float h = (ay1 - ay0) + Height * scaleY;
        float px = ax0 + (ax1 - ax0) * PivotX + X * scaleX;
        float py = ay0 + (ay1 - ay0) * PivotY + Y * scaleY;
        return new UiRect(px - w * PivotX, py - h * PivotY, w, h);
    }
}
