using Orvel.Engine.Scene;

namespace Orvel.Engine.Tests.Scene;

/// <summary>A component whose update runs a test's delegate.</summary>
public sealed class ActionComponent : SceneComponent
{
    public Action? Update { get; set; }

    public int Frames { get; set; }

    protected override void OnUpdate() => Update?.Invoke();
}
