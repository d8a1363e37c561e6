/*
 * Gives scene documents a component with varied members to set; its create hook appends owner
 * name, label and count to a static list, showing creation order and the values already in place.
 */
using System.Numerics;
using Orvel.Engine.Scene;

namespace Orvel.Engine.Tests.Resources;

/// <summary>A component with the kinds of members documents set.</summary>
public sealed class Widget : SceneComponent
{
    /// <summary>
    /// Static, so entries outlive a test; clear it before comparing its contents.
    /// </summary>
    public static readonly List<string> CreatedLog = new();

    public string Label = "";

    public int Count { get; set; }

    public Vector3 Offset;

    public Mode Kind;

    public SceneObject? Target;

    public Widget? Peer;

    [StoredField]
#pragma warning disable CS0649 // set from documents through reflection
    private int _secret;
#pragma warning restore CS0649

    public enum Mode
    {
        Plain,
        Fancy,
    }

    public int Secret => _secret;

    protected override void OnCreate() => CreatedLog.Add($"{Owner.Name}:{Label}:{Count}");
}
