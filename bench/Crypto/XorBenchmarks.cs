using BenchmarkDotNet.Attributes;
using Orvel.Core.Encrypt.Shared;

namespace Orvel.Benchmarks.Crypto;

/// <summary>In-memory repeating-key XOR over 1 MiB for key lengths of the key assets and beyond.</summary>
[MemoryDiagnoser]
public class XorBenchmarks
{
    private const int Size = 1024 * 1024;
    private readonly byte[] _data = CryptoUtils.GenerateRandomBytes(Size);
    private byte[] _key = [];

    /// <summary>Key length; 16 and 128 bound the key assets, 100 is not a multiple of the vector width.</summary>
    [Params(16, 100, 128, 1000)]
    public int KeyLength { get; set; }

    [GlobalSetup]
    public void Setup() => _key = CryptoUtils.GenerateRandomBytes(KeyLength);

    [Benchmark]
    public void XorInPlace() => XorUtil.XorInPlace(_data, _key);
}
