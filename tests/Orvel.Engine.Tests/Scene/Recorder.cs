using Orvel.Engine.Scene;

namespace Orvel.Engine.Tests.Scene;

/// <summary>Records its lifecycle calls into a shared log, tagged with its name.</summary>
public sealed class Recorder : SceneComponent
{
    public static readonly List<string> Log = new();

    public string Tag { get; set; } = "r";

    protected override void OnCreate() => Log.Add(Tag + ":create");

    protected override void OnStart() => Log.Add(Tag + ":start");

    protected override void OnUpdate() => Log.Add(Tag + ":update");

    protected override void OnDestroyed() => Log.Add(Tag + ":destroyed");
}
