using BenchmarkDotNet.Attributes;
using Orvel.Core.Encrypt;
using Orvel.Core.Encrypt.Shared;

namespace Orvel.Benchmarks.Crypto;

/// <summary>Reading a 1 MiB file to its end through a 2048-byte buffer, as the bundle loader does.</summary>
[MemoryDiagnoser]
public class XorStreamBenchmarks
{
    private const int Size = 1024 * 1024;
    private readonly byte[] _buffer = new byte[2048];
    private readonly byte[] _key = CryptoUtils.GenerateRandomBytes(100);
    private string _path = "";

    [GlobalSetup]
    public void Setup()
    {
        _path = Path.Combine(Path.GetTempPath(), $"orvel-xor-bench-{Environment.ProcessId}.bin");
        File.WriteAllBytes(_path, CryptoUtils.GenerateRandomBytes(Size));
    }

    [GlobalCleanup]
    public void Cleanup() => File.Delete(_path);

    [Benchmark(Baseline = true)]
    public long PlainFileStream()
    {
        using var stream = new FileStream(_path, FileMode.Open, FileAccess.Read, FileShare.Read);
        return Drain(stream);
    }

    [Benchmark]
    public long XorStreamRead()
    {
        using var stream = new XorStream(_key, _path, FileMode.Open, FileAccess.Read, FileShare.Read);
        return Drain(stream);
    }

    private long Drain(Stream stream)
    {
        long total = 0;
        int read;
        while ((read = stream.Read(_buffer, 0, _buffer.Length)) > 0)
        {
            total += read;
        }

        return total;
    }
}
