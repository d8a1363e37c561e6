using System.IO.Hashing;
using BenchmarkDotNet.Attributes;
using Orvel.Engine.Bundles;

namespace Orvel.Benchmarks.Assets;

/// <summary>
/// The CRC pass of a stream load: opening a 32 MiB bundle from a memory-backed stream, which reads the whole container
/// once through the loader's managed buffer to check its CRC-32 before the table is parsed. 2048 bytes is the XOR
/// route's buffer, 64 KiB the package manager's.
/// </summary>
[MemoryDiagnoser]
public class StreamCrcPassBenchmarks
{
    private byte[] _bytes = [];
    private uint _crc;

    [Params(2048, 65536)]
    public int ReadBuffer { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        byte[] data = new byte[32 << 20];
        new Random(1).NextBytes(data);
        _bytes = new BundleWriter().Add("blob", BundleAssetKind.Bytes, data).ToArray();
        _crc = Crc32.HashToUInt32(_bytes);
    }

    [Benchmark]
    public int OpenWithCrcPass()
    {
        using var stream = new MemoryStream(_bytes, writable: false);
        var bundle = AssetBundleLoader.LoadFromStream(stream, _crc, ReadBuffer, "bench") ?? throw new InvalidOperationException("the bundle did not load");
        int n = bundle.AssetNames.Count;
        bundle.Unload();
        return n;
    }
}
