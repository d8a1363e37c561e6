using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using Orvel.Core.Encrypt.Shared;

namespace Orvel.Benchmarks.Crypto;

/// <summary>
/// AES-256-CBC decryption: our array form against the base library's one-shot call, with a fresh result and into a
/// reused buffer (the cipher's own speed, the ceiling of any array-returning call).
/// </summary>
[MemoryDiagnoser]
[PlayerGc]
public class AesBenchmarks
{
    private readonly byte[] _key = CryptoUtils.GenerateRandomBytes(32);
    private readonly byte[] _iv = CryptoUtils.GenerateRandomBytes(16);
    private byte[] _encrypted = [];
    private byte[] _plain = [];
    private byte[] _buffer = [];
    private Aes _aes = null!;

    /// <summary>Plaintext size in bytes: 16 KiB (the reference tool's block) and 1 MiB (a bundle).</summary>
    [Params(16 * 1024, 1024 * 1024)]
    public int Size { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _plain = CryptoUtils.GenerateRandomBytes(Size);
        _encrypted = AesUtil.AesEncrypt(_plain, _key, _iv);
        _buffer = new byte[_encrypted.Length];
        _aes = Aes.Create();
        _aes.Key = _key;
    }

    [GlobalCleanup]
    public void Cleanup() => _aes.Dispose();

    [Benchmark(Baseline = true)]
    public byte[] RawDecryptCbc() => _aes.DecryptCbc(_encrypted, _iv, PaddingMode.PKCS7);

    [Benchmark]
    public int RawDecryptCbcIntoBuffer() => _aes.DecryptCbc(_encrypted, _iv, _buffer, PaddingMode.PKCS7);

    [Benchmark]
    public byte[] AesDecryptArray() => AesUtil.AesDecrypt(_encrypted, _key, _iv);

    [Benchmark]
    public byte[] AesEncryptArray() => AesUtil.AesEncrypt(_plain, _key, _iv);
}
