using System.Numerics;
using Orvel.Engine.Scene;
using Orvel.Engine.Time;

namespace Orvel.Core.Misc;

/// <summary>
/// Eases a dialog's root from the slightly reduced scale it is shown at up to full size, so a dialog
/// pops in instead of appearing with a shrunken backdrop. Sits on the message box template's root.
/// </summary>
public sealed class MessageBoxPopIn : SceneComponent
{
    /// <summary>Seconds the scale takes to grow from 0.9 to 1.</summary>
    public float Duration { get; set; } = 0.12f;

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        var scale = Owner.LocalScale;
        if (scale.X >= 1f)
        {
            return;
        }
        float step = Duration > 0 ? EngineClock.UnscaledDeltaTime * 0.1f / Duration : 1f;
        float next = MathF.Min(1f, scale.X + step);
        Owner.LocalScale = new Vector3(next, next, next);
    }
}
