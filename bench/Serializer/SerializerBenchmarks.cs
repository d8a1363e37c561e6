/*
 * Compares three serializers on an int array, an array of plain structs, one long string and a
 * list of short strings. Setup registers the Tollo types, builds the four inputs and serializes
 * each with every library, so a deserialize benchmark reads bytes its own library wrote and times
 * reading alone. Each payload and direction forms its own category with MemoryPack as baseline, so
 * a ratio never mixes payloads. Results are returned so that the work cannot be optimized away.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using MemoryPack;
using MessagePack;
using Tollo.Core;

namespace Orvel.Benchmarks.Serializer;

/// <summary>Tollo against MemoryPack (baseline) and MessagePack-CSharp on four payloads.</summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class SerializerBenchmarks
{
    private int[] _ints = null!;
    private Record4[] _records = null!;
    private string _text = null!;
    private List<string?> _texts = null!;

    /// <summary>
    /// One buffer per library and payload, because the three formats are not interchangeable.
    /// </summary>
    private byte[] _intsTollo = null!, _intsMemoryPack = null!, _intsMessagePack = null!;
    private byte[] _recordsTollo = null!, _recordsMemoryPack = null!, _recordsMessagePack = null!;
    private byte[] _textTollo = null!, _textMemoryPack = null!, _textMessagePack = null!;
    private byte[] _textsTollo = null!, _textsMemoryPack = null!, _textsMessagePack = null!;

    [GlobalSetup]
    public void Setup()
    {
        // Must precede the Tollo calls below, which rely on the array types registered there.
        TolloBenchRegistrations.Init();
        // One seeded generator feeds the ints first and then the record scores, so changing the
        // number of ints also changes every Score.
        Random random = new(1234);
        // Next returns non-negative values spread up to int.MaxValue, so nearly all exceed 65,535
        // and take five bytes in MessagePack, against four in memory.
        _ints = [.. Enumerable.Range(0, 10_000).Select(_ => random.Next())];
        // The L suffix makes the product a long. The last record, i = 999, has Weight 499.5 and
        // Stamp 999,002,997.
        _records = [.. Enumerable.Range(0, 1_000).Select(i => new Record4 { Id = i, Weight = i * 0.5f, Stamp = i * 1_000_003L, Score = random.NextDouble() })];
        // Repeats a to z and ends on 'l', since 999 % 26 is 11. The text is pure ASCII, so UTF-8
        // needs one byte per character.
        _text = new string([.. Enumerable.Range(0, 1_000).Select(i => (char)('a' + (i % 26)))]);
        // Runs from "item-0" to "item-99": 690 characters in 100 strings, so per-string overhead
        // weighs far more than in the single long text.
        _texts = [.. Enumerable.Range(0, 100).Select(i => "item-" + i)];

        _intsTollo = TolloSerializer.Serialize(_ints);
        _intsMemoryPack = MemoryPackSerializer.Serialize(_ints);
        _intsMessagePack = MessagePackSerializer.Serialize(_ints);
        _recordsTollo = TolloSerializer.Serialize(_records);
        _recordsMemoryPack = MemoryPackSerializer.Serialize(_records);
        _recordsMessagePack = MessagePackSerializer.Serialize(_records);
        _textTollo = TolloSerializer.Serialize(_text);
        _textMemoryPack = MemoryPackSerializer.Serialize(_text);
        _textMessagePack = MessagePackSerializer.Serialize(_text);
        _textsTollo = TolloSerializer.Serialize(_texts);
        _textsMemoryPack = MemoryPackSerializer.Serialize(_texts);
        _textsMessagePack = MessagePackSerializer.Serialize(_texts);
    }

    [BenchmarkCategory("Ser int[10000]"), Benchmark] public byte[] Tollo_SerInts() => TolloSerializer.Serialize(_ints);
    [BenchmarkCategory("Ser int[10000]"), Benchmark(Baseline = true)] public byte[] MemoryPack_SerInts() => MemoryPackSerializer.Serialize(_ints);
    [BenchmarkCategory("Ser int[10000]"), Benchmark] public byte[] MessagePack_SerInts() => MessagePackSerializer.Serialize(_ints);

    /// <summary>
    /// The nullable mark in the type argument is only an annotation; at run time this is the same
    /// int[] the other two libraries read.
    /// </summary>
    [BenchmarkCategory("De int[10000]"), Benchmark] public int[]? Tollo_DeInts() => TolloDeserializer.Deserialize<int[]?>(_intsTollo);
    [BenchmarkCategory("De int[10000]"), Benchmark(Baseline = true)] public int[]? MemoryPack_DeInts() => MemoryPackSerializer.Deserialize<int[]>(_intsMemoryPack);
    [BenchmarkCategory("De int[10000]"), Benchmark] public int[] MessagePack_DeInts() => MessagePackSerializer.Deserialize<int[]>(_intsMessagePack);

    /// <summary>
    /// Record4 holds no references and its fields fill 24 bytes without padding, so MemoryPack can
    /// copy the array as one block of 24,000 bytes. MessagePack instead encodes the four keyed
    /// fields of each record one by one.
    /// </summary>
    [BenchmarkCategory("Ser Record4[1000]"), Benchmark] public byte[] Tollo_SerRecords() => TolloSerializer.Serialize(_records);
    [BenchmarkCategory("Ser Record4[1000]"), Benchmark(Baseline = true)] public byte[] MemoryPack_SerRecords() => MemoryPackSerializer.Serialize(_records);
    [BenchmarkCategory("Ser Record4[1000]"), Benchmark] public byte[] MessagePack_SerRecords() => MessagePackSerializer.Serialize(_records);

    [BenchmarkCategory("De Record4[1000]"), Benchmark] public Record4[]? Tollo_DeRecords() => TolloDeserializer.Deserialize<Record4[]?>(_recordsTollo);
    [BenchmarkCategory("De Record4[1000]"), Benchmark(Baseline = true)] public Record4[]? MemoryPack_DeRecords() => MemoryPackSerializer.Deserialize<Record4[]>(_recordsMemoryPack);
    [BenchmarkCategory("De Record4[1000]"), Benchmark] public Record4[] MessagePack_DeRecords() => MessagePackSerializer.Deserialize<Record4[]>(_recordsMessagePack);

    [BenchmarkCategory("Ser string[1000]"), Benchmark] public byte[] Tollo_SerText() => TolloSerializer.Serialize(_text);
    [BenchmarkCategory("Ser string[1000]"), Benchmark(Baseline = true)] public byte[] MemoryPack_SerText() => MemoryPackSerializer.Serialize(_text);
    [BenchmarkCategory("Ser string[1000]"), Benchmark] public byte[] MessagePack_SerText() => MessagePackSerializer.Serialize(_text);

    /// <summary>
    /// Each call allocates a new 1,000-character string, about 2,000 bytes that show in the memory
    /// column for every library.
    /// </summary>
    [BenchmarkCategory("De string[1000]"), Benchmark] public string? Tollo_DeText() => TolloDeserializer.Deserialize<string?>(_textTollo);
    [BenchmarkCategory("De string[1000]"), Benchmark(Baseline = true)] public string? MemoryPack_DeText() => MemoryPackSerializer.Deserialize<string>(_textMemoryPack);
    [BenchmarkCategory("De string[1000]"), Benchmark] public string MessagePack_DeText() => MessagePackSerializer.Deserialize<string>(_textMessagePack);

    [BenchmarkCategory("Ser List<string>[100]"), Benchmark] public byte[] Tollo_SerTexts() => TolloSerializer.Serialize(_texts);
    [BenchmarkCategory("Ser List<string>[100]"), Benchmark(Baseline = true)] public byte[] MemoryPack_SerTexts() => MemoryPackSerializer.Serialize(_texts);
    [BenchmarkCategory("Ser List<string>[100]"), Benchmark] public byte[] MessagePack_SerTexts() => MessagePackSerializer.Serialize(_texts);

    /// <summary>
    /// Builds a new list and its 100 strings on each call, so allocation is a large part of this
    /// category.
    /// </summary>
    [BenchmarkCategory("De List<string>[100]"), Benchmark] public List<string?>? Tollo_DeTexts() => TolloDeserializer.Deserialize<List<string?>?>(_textsTollo);
    [BenchmarkCategory("De List<string>[100]"), Benchmark(Baseline = true)] public List<string?>? MemoryPack_DeTexts() => MemoryPackSerializer.Deserialize<List<string?>>(_textsMemoryPack);
    [BenchmarkCategory("De List<string>[100]"), Benchmark] public List<string?> MessagePack_DeTexts() => MessagePackSerializer.Deserialize<List<string?>>(_textsMessagePack);
}
