using Orvel.Engine.Scene;
using Orvel.Engine.UI;

namespace Orvel.Core.Misc;

/// <summary>
/// Lays out a dialog's buttons for the count shown: one button sits in the centre, two sit side by side
/// with the cancel button on the left. Placed on the "Buttons" object of the message box template.
/// </summary>
public sealed class MessageBoxButtonRow : SceneComponent
{
    /// <summary>Gap between two buttons (reference units).</summary>
    public float Spacing { get; set; } = 24f;

    /// <summary>Places the active child buttons; inactive ones are left where they are.</summary>
    public void Arrange()
    {
        var children = Owner.Children;
        float total = 0;
        int count = 0;
        for (int i = 0; i < children.Count; i++)
        {
            var layout = children[i].GetComponent<RectLayout>();
            if (children[i].ActiveSelf && layout != null)
            {
                total += layout.Width;
                count++;
            }
        }
        if (count == 0)
        {
            return;
        }
        total += Spacing * (count - 1);
        // Cancel first, then the rest in order, so OK ends on the right whatever the child order.
        float x = -total * 0.5f;
        x = Place(children, x, cancelPass: true);
        Place(children, x, cancelPass: false);
    }

    /// <inheritdoc />
    protected override void OnUpdate() => Arrange();

    private float Place(IReadOnlyList<SceneObject> children, float x, bool cancelPass)
    {
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            var layout = child.GetComponent<RectLayout>();
            bool isCancel = child.GetComponent<UiButton>()?.Role == ButtonRole.Cancel;
            if (!child.ActiveSelf || layout == null || isCancel != cancelPass)
            {
                continue;
            }
            layout.AnchorMinX = layout.AnchorMaxX = 0.5f;
            layout.PivotX = 0.5f;
            layout.X = x + layout.Width * 0.5f;
            x += layout.Width + Spacing;
        }
        return x;
    }
}
