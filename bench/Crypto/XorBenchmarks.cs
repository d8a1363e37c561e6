using BenchmarkDotNet.Attributes;
using Orvel.Core.Encrypt.Shared;

namespace Orvel.Benchmarks.Crypto;

/// <summary>
/// In-memory repeating-key XOR for key lengths of the key assets and beyond, against a plain span copy of the same
/// size (the memory traffic floor: XOR reads and writes the data once, as a copy does).
/// </summary>
[MemoryDiagnoser]
[PlayerGc]
public class XorBenchmarks
{
    private byte[] _data = [];
    private byte[] _copy = [];
    private byte[] _key = [];

    /// <summary>Data size: 16 KiB and 1 MiB.</summary>
    [Params(16 * 1024, 1024 * 1024)]
    public int Size { get; set; }

    /// <summary>Key length; 16 and 128 bound the key assets, 100 is not a multiple of the vector width.</summary>
    [Params(16, 100, 128, 1000)]
    public int KeyLength { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _data = CryptoUtils.GenerateRandomBytes(Size);
        _copy = new byte[Size];
        _key = CryptoUtils.GenerateRandomBytes(KeyLength);
    }

    [Benchmark(Baseline = true)]
    public void SpanCopy() => _data.AsSpan().CopyTo(_copy);

    [Benchmark]
    public void XorInPlace() => XorUtil.XorInPlace(_data, _key);
}
