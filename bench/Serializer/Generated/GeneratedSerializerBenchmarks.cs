using BenchmarkDotNet.Attributes;
using MemoryPack;
using MessagePack;
using Tollo.Core;

namespace Orvel.Benchmarks.Serializer.Generated;

/// <summary>Generated Tollo code against generated MemoryPack code and MessagePack, on one object and on 1,000.</summary>
[MemoryDiagnoser]
public class GeneratedSerializerBenchmarks
{
    private BenchPayload _one = null!;
    private BenchBatch _many = null!;
    private byte[] _tolloOne = null!, _tolloMany = null!, _packOne = null!, _packMany = null!, _msgOne = null!, _msgMany = null!;

    [GlobalSetup]
    public void Setup()
    {
        Orvel.Benchmarks.TolloGen.Serializer.Init();
        Orvel.Benchmarks.TolloGen.Deserializer.Init();
        _one = Make(1);
        _many = new BenchBatch { Items = Enumerable.Range(0, 1000).Select(Make).ToArray() };
        _tolloOne = TolloSerializer.Serialize(_one);
        _tolloMany = TolloSerializer.Serialize(_many);
        _packOne = MemoryPackSerializer.Serialize(_one);
        _packMany = MemoryPackSerializer.Serialize(_many);
        _msgOne = MessagePackSerializer.Serialize(_one);
        _msgMany = MessagePackSerializer.Serialize(_many);
        BenchBatch check = TolloDeserializer.Deserialize<BenchBatch>(_tolloMany)!;
        if (check.Items!.Length != 1000 || check.Items[999].Tags![1].Label != _many.Items![999].Tags![1].Label)
        {
            throw new InvalidOperationException("Round trip check failed.");
        }
    }

    private static BenchPayload Make(int i) => new()
    {
        Id = i,
        Level = i % 60,
        Score = i * 31,
        Gold = i * 7,
        Flags = i & 0xFF,
        Ratio = i / 3.0,
        Name = "player-" + i,
        Title = "Knight of the realm",
        Values = [i, i + 1, i + 2, i + 3, i + 4, i + 5, i + 6, i + 7],
        Tags = [new BenchTag { Kind = 1, Label = "fire" }, new BenchTag { Kind = 2, Label = "tag-" + i }],
    };

    [Benchmark]
    public byte[] Tollo_Serialize_One() => TolloSerializer.Serialize(_one);

    [Benchmark]
    public byte[] MemoryPack_Serialize_One() => MemoryPackSerializer.Serialize(_one);

    [Benchmark]
    public byte[] MessagePack_Serialize_One() => MessagePackSerializer.Serialize(_one);

    [Benchmark]
    public BenchPayload? Tollo_Deserialize_One() => TolloDeserializer.Deserialize<BenchPayload>(_tolloOne);

    [Benchmark]
    public BenchPayload? MemoryPack_Deserialize_One() => MemoryPackSerializer.Deserialize<BenchPayload>(_packOne);

    [Benchmark]
    public BenchPayload MessagePack_Deserialize_One() => MessagePackSerializer.Deserialize<BenchPayload>(_msgOne);

    [Benchmark]
    public byte[] Tollo_Serialize_1000() => TolloSerializer.Serialize(_many);

    [Benchmark]
    public byte[] MemoryPack_Serialize_1000() => MemoryPackSerializer.Serialize(_many);

    [Benchmark]
    public byte[] MessagePack_Serialize_1000() => MessagePackSerializer.Serialize(_many);

    [Benchmark]
    public BenchBatch? Tollo_Deserialize_1000() => TolloDeserializer.Deserialize<BenchBatch>(_tolloMany);

    [Benchmark]
    public BenchBatch? MemoryPack_Deserialize_1000() => MemoryPackSerializer.Deserialize<BenchBatch>(_packMany);

    [Benchmark]
    public BenchBatch MessagePack_Deserialize_1000() => MessagePackSerializer.Deserialize<BenchBatch>(_msgMany);
}
