using MemoryPack;
using MessagePack;
using Tollo.Core;

namespace Orvel.Benchmarks.Serializer.Generated;

/// <summary>Ten members: five ints, a double, two texts, an int array and a list of a nested type.</summary>
[TolloType]
[MemoryPackable]
[MessagePackObject]
public sealed partial class BenchPayload
{
    [Key(0)] public int Id;
    [Key(1)] public int Level;
    [Key(2)] public int Score;
    [Key(3)] public int Gold;
    [Key(4)] public int Flags;
    [Key(5)] public double Ratio;
    [Key(6)] public string? Name;
    [Key(7)] public string? Title;
    [Key(8)] public int[]? Values;
    [Key(9)] public List<BenchTag>? Tags;
}
