/*
 * Compares three serializers on one BenchPayload and on 1,000 of them, in both directions. Setup
 * registers the generated Tollo code, builds the objects and serializes them once per library, so
 * each deserialize benchmark reads bytes its own library wrote. The serialize benchmarks either
 * return a new byte array or write into a sink kept between calls, which separates encoding cost
 * from allocating the result. No method is marked as baseline, so the results are absolute times
 * and allocations.
 */
using System.Buffers;
using BenchmarkDotNet.Attributes;
using MemoryPack;
using MessagePack;
using Tollo.Core;

namespace Orvel.Benchmarks.Serializer.Generated;

/// <summary>Generated Tollo code against generated MemoryPack code and MessagePack, on one object and on an array of 1,000.</summary>
[MemoryDiagnoser]
public class GeneratedSerializerBenchmarks
{
    private BenchPayload _one = null!;
    private BenchPayload[] _many = null!;
    private List<BenchPayload> _manyList = null!;
    /// <summary>
    /// Both sinks start at 262,144 bytes, above the size of a 1,000-item result, so the buffer need
    /// not grow while being timed.
    /// </summary>
    private readonly TolloArrayBufferWriter _tolloSink = new(256 * 1024);
    private readonly ArrayBufferWriter<byte> _sink = new(256 * 1024);
    private byte[] _tolloOne = null!, _tolloMany = null!, _packOne = null!, _packMany = null!, _msgOne = null!, _msgMany = null!;

    [GlobalSetup]
    public void Setup()
    {
        // Registration comes before the first Tollo call below, which needs the generated code for
        // BenchPayload.
        Orvel.Benchmarks.TolloGen.Serializer.Init();
        Orvel.Benchmarks.TolloGen.Deserializer.Init();
        _one = Make(1);
        _many = Enumerable.Range(0, 1000).Select(Make).ToArray();
        // The list holds the same object references as the array, so the list and array benchmarks
        // differ only in the container.
        _manyList = [.. _many];
        _tolloOne = TolloSerializer.Serialize(_one);
        _tolloMany = TolloSerializer.Serialize(_many);
        _packOne = MemoryPackSerializer.Serialize(_one);
        _packMany = MemoryPackSerializer.Serialize(_many);
        _msgOne = MessagePackSerializer.Serialize(_one);
        _msgMany = MessagePackSerializer.Serialize(_many);
        // A wrong round trip would make the timings meaningless, so setup stops here. It checks
        // the length and the last item's second label, "tag-999", which sits near the end of the
        // data and so also shows that what precedes it was read in step.
        BenchPayload[] check = TolloDeserializer.Deserialize<BenchPayload[]>(_tolloMany)!;
        if (check.Length != 1000 || check[999].Tags![1].Label != _many[999].Tags![1].Label)
        {
            throw new InvalidOperationException("Round trip check failed.");
        }
    }

    /// <summary>
    /// Values depend only on i, so each run gets the same data. For i = 999: Level 39, Score
    /// 30,969, Gold 6,993, Flags 231 and Ratio 333.
    /// </summary>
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
    public byte[] Tollo_Serialize_List1000() => TolloSerializer.Serialize(_manyList);

    [Benchmark]
    public byte[] MemoryPack_Serialize_List1000() => MemoryPackSerializer.Serialize(_manyList);

    // Into a caller's reused buffer: the serializers' own work, without allocating a 150-175 KB result each call.
    [Benchmark]
    public int Tollo_Serialize_1000_IntoBuffer()
    {
        // Without the reset each call would append to the last one's output, and the returned
        // count would grow with the number of calls.
        _tolloSink.Clear();
        TolloSerializer.Serialize(_many, _tolloSink);
        return _tolloSink.WrittenCount;
    }

    [Benchmark]
    public int MemoryPack_Serialize_1000_IntoBuffer()
    {
        // Clear also zeroes the bytes written by the previous call, so that small cost is part of
        // the timing.
        _sink.Clear();
        MemoryPackSerializer.Serialize(_sink, _many);
        return _sink.WrittenCount;
    }

    [Benchmark]
    public int MessagePack_Serialize_1000_IntoBuffer()
    {
        _sink.Clear();
        MessagePackSerializer.Serialize(_sink, _many);
        return _sink.WrittenCount;
    }

    [Benchmark]
    public BenchPayload[]? Tollo_Deserialize_1000() => TolloDeserializer.Deserialize<BenchPayload[]>(_tolloMany);

    [Benchmark]
    public BenchPayload[]? MemoryPack_Deserialize_1000() => MemoryPackSerializer.Deserialize<BenchPayload[]>(_packMany);

    [Benchmark]
    public BenchPayload[] MessagePack_Deserialize_1000() => MessagePackSerializer.Deserialize<BenchPayload[]>(_msgMany);
}
