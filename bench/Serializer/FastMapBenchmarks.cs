/*
 * Times 1,000 successful lookups per operation in a FastMap and in a Dictionary, once with int
 * keys and once with pointer-sized keys. Setup fills both maps of a pair from the same key array,
 * and the benchmarks then only read them, walking the keys in insertion order. Each category has
 * the Dictionary method as its baseline, so ratios compare maps over the same keys.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Tollo.Core;

namespace Orvel.Benchmarks.Serializer;

/// <summary>FastMap.TryGetValue against Dictionary.TryGetValue, 1,000 hits per operation.</summary>
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class FastMapBenchmarks
{
    private const int Keys = 1_000;
    private readonly FastMap<int, int> _intMap = new();
    private readonly Dictionary<int, int> _intDictionary = [];
    private readonly FastMap<nint, int> _handleMap = new();
    private readonly Dictionary<nint, int> _handleDictionary = [];
    private int[] _intKeys = null!;
    private nint[] _handleKeys = null!;

    [GlobalSetup]
    public void Setup()
    {
        // The fixed seed gives the same keys on each run, so results from separate runs stay
        // comparable.
        Random random = new(99);
        _intKeys = [.. Enumerable.Range(0, Keys).Select(_ => random.Next())];

        // Handle-like keys: 8-byte aligned addresses spread over a heap-sized range.
        _handleKeys = [.. Enumerable.Range(0, Keys).Select(_ => (nint)(0x7F00_0000_0000L + (random.NextInt64(0, 1L << 32) & ~7L)))];
        for (int i = 0; i < Keys; i++)
        {
            // The value stored is the key's index, so with distinct keys a full pass sums 0 to
            // 999, which is 499,500, for either map.
            _intMap.Add(_intKeys[i], i);
            _intDictionary[_intKeys[i]] = i;
            _handleMap.Add(_handleKeys[i], i);
            _handleDictionary[_handleKeys[i]] = i;
        }
    }

    [BenchmarkCategory("int keys"), Benchmark]
    public int FastMap_Int()
    {
        // Returning the sum keeps the lookups from being removed as dead code.
        int sum = 0;
        foreach (int key in _intKeys)
        {
            _intMap.TryGetValue(key, out int v);
            sum += v;
        }

        return sum;
    }

    [BenchmarkCategory("int keys"), Benchmark(Baseline = true)]
    public int Dictionary_Int()
    {
        int sum = 0;
        foreach (int key in _intKeys)
        {
            _intDictionary.TryGetValue(key, out int v);
            sum += v;
        }

        return sum;
    }

    [BenchmarkCategory("pointer keys"), Benchmark]
    public int FastMap_Handle()
    {
        int sum = 0;
        foreach (nint key in _handleKeys)
        {
            _handleMap.TryGetValue(key, out int v);
            sum += v;
        }

        return sum;
    }

    [BenchmarkCategory("pointer keys"), Benchmark(Baseline = true)]
    public int Dictionary_Handle()
    {
        int sum = 0;
        foreach (nint key in _handleKeys)
        {
            _handleDictionary.TryGetValue(key, out int v);
            sum += v;
        }

        return sum;
    }
}
