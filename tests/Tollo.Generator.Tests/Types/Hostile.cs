using Tollo.Core;

namespace Tollo.Generator.Tests.Types;

/// <summary>A chain of values of one type: data can nest it as deep as it likes.</summary>
[TolloType]
public sealed class Node
{
    public int Value;
    public Node? Next;
}

/// <summary>Two types that hold each other beside a plain member: data can nest them as deep as it likes, in turn.</summary>
[TolloType]
public sealed class Ping
{
    public int Hits;
    public Pong? Next;
}

/// <summary>The other half of <see cref="Ping"/>'s cycle.</summary>
[TolloType]
public sealed class Pong
{
    public int Misses;
    public Ping? Next;
}

/// <summary>A struct of a plain member and a text: at least 5 bytes a value.</summary>
[TolloType]
public struct HPoint
{
    public int X;
    public string? Label;
}

[TolloType]
public sealed class StructHolder
{
    public HPoint[]? Points;
    public List<HPoint>? PointList;
    public Dictionary<int, HPoint>? ById;
    public Dictionary<HPoint, int>? ByPoint;
    public Dictionary<string, int>? ByName;
    public Dictionary<Inner, string?>? ByInner;
}

[TolloType]
public interface IMarker
{
}

/// <summary>A struct under a [TolloType] interface: written as a subtype where an <see cref="IMarker"/> holds it.</summary>
[TolloType]
public struct Mark : IMarker
{
    public int Code;
    public string? Note;
}

/// <summary>Plain data under the same interface: its own form stays its raw image.</summary>
[TolloType]
public struct PlainMark : IMarker
{
    public int A;
    public short B;
}

[TolloType]
public sealed class Flag : IMarker
{
    public bool On;
}

[TolloType]
public sealed class Marked
{
    public IMarker? One;
    public List<IMarker?>? Many;
    public Mark Own;
}

[TolloType]
public class HiddenBase
{
    public int Value;
    public string? Tag;
}

/// <summary>Not a [TolloType]: it hides the base's Tag with a member of another type.</summary>
public class HidingMiddle : HiddenBase
{
    public new long Tag;
}

/// <summary>Hides the base's Value with a text; the generated code writes the most derived member of each name.</summary>
[TolloType]
public sealed class HiddenDerived : HidingMiddle
{
    public new string? Value;
}

/// <summary>Takes part in inheritance, so each child is read through the registry's dispatch by its type id.</summary>
[TolloType]
public class Tree
{
    public Tree? Child;
}

[TolloType]
public sealed class Leaf : Tree
{
    public int Weight;
}
