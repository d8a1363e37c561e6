using System.Numerics;

namespace Orvel.Engine.Scenes;

/// <summary>A scene object in a document, with its components and children.</summary>
public sealed record ObjectNode(
    string Name,
    bool Active,
    Vector3 Position,
    Vector3 Scale,
    IReadOnlyList<ComponentNode> Components,
    IReadOnlyList<ObjectNode> Children);
