/*
 * Declares the basic data shapes the generator tests serialize: primitives, texts, nullable
 * values, structs and collections. They hold no logic beyond one computed property, and members
 * such as Missing, NullArray and EmptyList are named for the state a test can put them in.
 */
using Tollo.Core;

namespace Tollo.Generator.Tests.Types;

public enum Color : byte
{
    Red,
    Green,
    Blue,
}

[TolloType]
public sealed class Primitives
{
    public int I;
    public long L;
    public double D;
    public bool Flag;
    public float F;
    public byte B;
    public char C;
    public Color Color;

    public short S { get; set; }

    public ulong U { get; set; }

    // Computed and not settable: never collected.
    public int Twice => I * 2;
}

[TolloType]
public sealed class Inner
{
    public int X;
    public string? Tag;
}

[TolloType]
public sealed class Texts
{
    public string? A;
    public string? B;
    public string? Empty;
}

/// <summary>Plain data only: written as its raw image.</summary>
[TolloType]
public struct Point3
{
    /// <summary>
    /// Three floats and no references, 12 bytes in a row, which is what allows a raw copy; a string
    /// member would rule that out.
    /// </summary>
    public float X;
    public float Y;
    public float Z;
}

[TolloType]
public struct Labeled
{
    /// <summary>
    /// The string beside this field means the struct is written member by member, Id first.
    /// </summary>
    public int Id;
    public string? Label;
}

[TolloType]
public sealed class Nullables
{
    public int? A;
    public double? B;
    public Labeled? L;
    public Labeled? Missing;
    public Point3 P;
    public Labeled M;
}

[TolloType]
public sealed class Collections
{
    public int[]? Ints;
    public List<int>? IntList;
    public int?[]? OptArr;
    public List<long?>? OptList;
    public Dictionary<int, double>? Map;
    public string?[]? Names;
    public List<string?>? NameList;
    public List<Inner?>? Inners;
    public Inner?[]? InnerArr;
    public Dictionary<string, Inner?>? ByName;
    public List<int[]?>? Jagged;
    public int[]? NullArray;
    public List<Inner>? EmptyList;
}
