using BenchmarkDotNet.Attributes;
using Orvel.HotCode;

namespace Orvel.Benchmarks.HotCode;

/// <summary>Opening protected values, as hot-update code does through the dynamic scope.</summary>
[MemoryDiagnoser]
public class CipherMachineBenchmarks
{
    private CipherMachine _machine = null!;
    private byte[] _protectedInt = null!;
    private byte[] _protectedBlob = null!;
    private byte[] _destination = null!;

    /// <summary>Plain size of the blob case.</summary>
    [Params(64, 4096)]
    public int BlobLength { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _machine = new CipherMachine(Enumerable.Range(0, 32).Select(i => (byte)i).ToArray());
        _protectedInt = _machine.ProtectInt32(123456);
        _protectedBlob = _machine.Protect(new byte[BlobLength]);
        _destination = new byte[BlobLength];
    }

    /// <summary>A protected integer: no allocation expected.</summary>
    [Benchmark]
    public int UnprotectInt32() => _machine.UnprotectInt32(_protectedInt);

    /// <summary>A protected blob into a caller buffer: no allocation expected.</summary>
    [Benchmark]
    public int UnprotectIntoBuffer() => _machine.Unprotect(_protectedBlob, _destination);

    /// <summary>A protected blob into a new array.</summary>
    [Benchmark]
    public byte[] UnprotectToArray() => _machine.Unprotect(_protectedBlob);
}
