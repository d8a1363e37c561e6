using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using Orvel.Core.Encrypt.Shared;

namespace Orvel.Benchmarks.Crypto;

/// <summary>AES-256-CBC decryption of 1 MiB: our array form against the base library's one-shot call.</summary>
[MemoryDiagnoser]
public class AesBenchmarks
{
    private const int Size = 1024 * 1024;
    private readonly byte[] _key = CryptoUtils.GenerateRandomBytes(32);
    private readonly byte[] _iv = CryptoUtils.GenerateRandomBytes(16);
    private byte[] _encrypted = [];
    private Aes _aes = null!;

    [GlobalSetup]
    public void Setup()
    {
        _encrypted = AesUtil.AesEncrypt(CryptoUtils.GenerateRandomBytes(Size), _key, _iv);
        _aes = Aes.Create();
        _aes.Key = _key;
    }

    [GlobalCleanup]
    public void Cleanup() => _aes.Dispose();

    [Benchmark(Baseline = true)]
    public byte[] RawDecryptCbc() => _aes.DecryptCbc(_encrypted, _iv, PaddingMode.PKCS7);

    [Benchmark]
    public byte[] AesDecryptArray() => AesUtil.AesDecrypt(_encrypted, _key, _iv);
}
