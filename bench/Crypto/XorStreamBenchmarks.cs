/*
 * Compares draining a file through XorStream with draining it through a plain FileStream, the
 * baseline. Setup writes the file and keeps one XorStream open for XorStreamReadAgain, while the
 * other two benchmarks open a stream per call, so their figures include opening and disposing it.
 * All three read through Drain into one shared buffer.
 */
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
    private XorStream _open = null!;

    [GlobalSetup]
    public void Setup()
    {
        _path = Path.Combine(Path.GetTempPath(), $"orvel-xor-bench-{Environment.ProcessId}.bin");
        File.WriteAllBytes(_path, CryptoUtils.GenerateRandomBytes(Size));
        _open = new XorStream(_key, _path, FileMode.Open, FileAccess.Read, FileShare.Read);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Closed before the delete, which Windows would refuse while the handle is open.
        _open.Dispose();
        File.Delete(_path);
    }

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

    /// <summary>Seek back and read again on one open stream: shows that the reads themselves allocate nothing.</summary>
    [Benchmark]
    public long XorStreamReadAgain()
    {
        // The previous call left the stream at its end, where Drain would return 0.
        _open.Seek(0, SeekOrigin.Begin);
        return Drain(_open);
    }

    private long Drain(Stream stream)
    {
        long total = 0;
        int read;
        // Full reads take 512 rounds (1,048,576 / 2048), then a read of 0 ends the loop.
        while ((read = stream.Read(_buffer, 0, _buffer.Length)) > 0)
        {
            total += read;
        }

        return total;
    }
}
