using System.IO.Hashing;
using BenchmarkDotNet.Attributes;
using Orvel.Engine.Bundles;

namespace Orvel.Benchmarks.Assets;

/// <summary>
/// One 64 KiB asset from a 50-asset (3.2 MiB) bundle held open on a file stream, after the CRC pass, against the same
/// read from memory. <see cref="BytesReadPerLoad"/> is checked in setup: a stream load reads exactly that asset's bytes.
/// </summary>
[MemoryDiagnoser]
public class StreamAssetLoadBenchmarks
{
    private const int AssetSize = 64 * 1024;
    private string _path = null!;
    private AssetBundle _streamed = null!;
    private AssetBundle _inMemory = null!;
    private CountingFileStream _stream = null!;

    /// <summary>Bytes the stream delivered for one asset load (set in setup).</summary>
    public static long BytesReadPerLoad { get; private set; }

    [GlobalSetup]
    public void Setup()
    {
        var writer = new BundleWriter();
        var rng = new Random(1);
        for (int i = 0; i < 50; i++)
        {
            byte[] data = new byte[AssetSize];
            rng.NextBytes(data);
            writer.Add("asset" + i, BundleAssetKind.Bytes, data);
        }
        byte[] bytes = writer.ToArray();
        _path = Path.Combine(Path.GetTempPath(), "orvel-bench-bundle-" + Guid.NewGuid().ToString("N")[..8]);
        File.WriteAllBytes(_path, bytes);
        _stream = new CountingFileStream(_path);
        _streamed = AssetBundleLoader.LoadFromStream(_stream, Crc32.HashToUInt32(bytes), 2048, "bench")!;
        _inMemory = AssetBundleLoader.LoadFromMemory(bytes, "bench")!;
        _stream.BytesRead = 0;
        _streamed.LoadAsset("asset25");
        BytesReadPerLoad = _stream.BytesRead;
        if (BytesReadPerLoad != AssetSize)
        {
            throw new InvalidOperationException($"a stream load read {BytesReadPerLoad} bytes, not {AssetSize}");
        }
        Console.WriteLine($"// stream asset load read {BytesReadPerLoad} bytes for a {AssetSize}-byte asset of a {bytes.Length}-byte bundle");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _streamed.Unload();
        File.Delete(_path);
    }

    [Benchmark(Baseline = true)]
    public int FromMemory() => _inMemory.LoadAsset("asset25")!.Bytes.Length;

    [Benchmark]
    public int FromStream() => _streamed.LoadAsset("asset25")!.Bytes.Length;

    private sealed class CountingFileStream(string path) : FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1)
    {
        public long BytesRead { get; set; }

        public override int Read(Span<byte> buffer)
        {
            int n = base.Read(buffer);
            BytesRead += n;
            return n;
        }
    }
}
