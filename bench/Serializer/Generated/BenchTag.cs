using MemoryPack;
using MessagePack;
using Tollo.Core;

namespace Orvel.Benchmarks.Serializer.Generated;

/// <summary>The nested type of <see cref="BenchPayload"/>.</summary>
[TolloType]
[MemoryPackable]
[MessagePackObject]
public sealed partial class BenchTag
{
    [Key(0)] public int Kind;
    [Key(1)] public string? Label;
}
