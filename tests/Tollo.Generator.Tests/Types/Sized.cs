using Tollo.Core;

namespace Tollo.Generator.Tests.Types;

/// <summary>Every member form whose size is known before writing, so the whole value is measured and written in one span.</summary>
[TolloType]
public sealed class SizedAll
{
    public int A;
    public long B;
    public bool Flag;
    public short? Opt;
    public string? Text;
    public int[]? Ints;
    public List<double>? DoubleList;
    public int?[]? OptArr;
    public List<long?>? OptList;
    public Inner? Nested;
    public Labeled? MaybeLabel;
    public Labeled Label;
    public Point3 P;
    public Inner?[]? InnerArr;
    public List<Inner?>? InnerList;
    public List<string?>? Names;
    public bool[]? Bits;
}

/// <summary>A text one character shorter each time it is read, as if another thread changed it between measuring and writing.</summary>
[TolloType]
public sealed class Shrinking
{
    private int _reads;

    public string? Text
    {
        get => new('x', Math.Max(0, 8 - _reads++));
        set { }
    }
}

/// <summary>Chunks of plain data: measured like any sized type, however large the total.</summary>
[TolloType]
public sealed class Bulk
{
    public List<int[]>? Chunks;
}
