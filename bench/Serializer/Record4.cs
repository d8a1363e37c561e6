using MessagePack;

namespace Orvel.Benchmarks.Serializer;

/// <summary>A plain-data record of four fields.</summary>
[MessagePackObject]
public struct Record4
{
    [Key(0)] public int Id;
    [Key(1)] public float Weight;
    [Key(2)] public long Stamp;
    [Key(3)] public double Score;
}
