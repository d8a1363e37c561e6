using MemoryPack;
using MessagePack;
using Tollo.Core;

namespace Orvel.Benchmarks.Serializer.Generated;

/// <summary>1,000 payloads behind one root object, the same shape for every serializer.</summary>
[TolloType]
[MemoryPackable]
[MessagePackObject]
public sealed partial class BenchBatch
{
    [Key(0)] public BenchPayload[]? Items;
}
