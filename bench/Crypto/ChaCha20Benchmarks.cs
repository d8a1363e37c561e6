using BenchmarkDotNet.Attributes;
using Org.BouncyCastle.Crypto.Engines;
using Org.BouncyCastle.Crypto.Parameters;
using Orvel.Core.Encrypt.Shared;

namespace Orvel.Benchmarks.Crypto;

/// <summary>ChaCha20 throughput of our transform against BouncyCastle's RFC 8439 engine.</summary>
[MemoryDiagnoser]
[PlayerGc]
public class ChaCha20Benchmarks
{
    private byte[] _data = [];
    private byte[] _output = [];
    private readonly byte[] _key = CryptoUtils.GenerateRandomBytes(32);
    private readonly byte[] _nonce = CryptoUtils.GenerateRandomBytes(12);

    /// <summary>Input size in bytes: 1 MiB (the bundle-sized target) and 16 KiB (the reference tool's block).</summary>
    [Params(16 * 1024, 1024 * 1024)]
    public int Size { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _data = CryptoUtils.GenerateRandomBytes(Size);
        _output = new byte[Size];
    }

    [Benchmark(Baseline = true)]
    public byte[] Orvel() => ChaCha20Util.ChaCha20Encrypt(_data, _key, _nonce);

    /// <summary>The same transform into a reused buffer: the keystream cost without the fresh output array.</summary>
    [Benchmark]
    public byte[] OrvelIntoBuffer()
    {
        ChaCha20Util.Transform(_data, _output, _key, _nonce, ChaCha20Util.SimdPath.Vector512);
        return _output;
    }

    /// <summary>The 256-bit eight-block path alone (machines without 512-bit vectors).</summary>
    [Benchmark]
    public byte[] Orvel256IntoBuffer()
    {
        ChaCha20Util.Transform(_data, _output, _key, _nonce, ChaCha20Util.SimdPath.Vector256);
        return _output;
    }

    [Benchmark]
    public byte[] BouncyCastle()
    {
        var engine = new ChaCha7539Engine();
        engine.Init(true, new ParametersWithIV(new KeyParameter(_key), _nonce));
        engine.ProcessBytes(_data, 0, _data.Length, _output, 0);
        return _output;
    }
}
