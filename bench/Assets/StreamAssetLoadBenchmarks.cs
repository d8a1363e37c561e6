using System.IO.Hashing;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Orvel.Benchmarks.Crypto;
using Orvel.Benchmarks.Packing;
using Orvel.Core.Encrypt;
using Orvel.Core.Encrypt.Shared;
using Orvel.Engine.Bundles;

namespace Orvel.Benchmarks.Assets;

/// <summary>
/// One asset of the realistic package (<see cref="RealisticPackage"/>, one bundle of about 32 MiB) loaded from a bundle
/// held open on a stream, after the CRC pass, from a plain container (<see cref="ChunkKiB"/> 0) and from chunked ones
/// (zstd 9) in chunks of 64, 128 and 256 KiB: the routes the player takes for XOR packages (<see cref="XorStream"/>) and
/// for plain ones (a file stream), with the player's collector settings. Setup checks that a stream load reads exactly
/// the asset's stored bytes. <see cref="LoadOneAssetCold"/> reads the file from the disk (Linux only);
/// <see cref="DecodeOneAssetOnOneCore"/> is the same load's work done on the benchmark thread alone, to show what
/// decoding the chunks on several cores saves.
/// </summary>
[MemoryDiagnoser]
[PlayerGc]
public class StreamAssetLoadBenchmarks
{
    private string _folder = string.Empty;
    private string _path = string.Empty;
    private AssetBundle _bundle = null!;
    private Stream _stream = null!;
    private string _location = string.Empty;
    private BundleEntry _entry;
    private byte[] _storedBuffer = [];

    [Params("Content/Scenes/level05.scene.json", "Content/Text/zh-CN.json", "Content/Atlas/atlas1.rgba", "Content/Textures/sprite03.png")]
    public string Asset { get; set; } = string.Empty;

    /// <summary>The chunk size of the zstd container in KiB; 0 for a plain container.</summary>
    [Params(0, 64, 128, 256)]
    public int ChunkKiB { get; set; }

    [Params("File", "Xor")]
    public string Route { get; set; } = string.Empty;

    [GlobalSetup]
    public void Setup()
    {
        _folder = RealisticPackage.Write(Path.Combine(Path.GetTempPath(), "orvel-bench-stream-" + Guid.NewGuid().ToString("N")[..8]));
        var writer = new BundleWriter(ChunkKiB == 0 ? BundleCompression.None : BundleCompression.Zstd(BundleCompression.DefaultLevel, BitOperations.Log2((uint)ChunkKiB) + 10));
        foreach (string file in Directory.EnumerateFiles(_folder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            writer.Add(Path.GetRelativePath(_folder, file).Replace('\\', '/'), BundleAssetKind.Bytes, File.ReadAllBytes(file));
        }
        byte[] plain = writer.ToArray();
        byte[] key = [0x5A, 0x13, 0xC7, 0x88, 0x21, 0x9E, 0x04, 0x6B];
        byte[] stored = (byte[])plain.Clone();
        if (Route == "Xor")
        {
            XorUtil.XorInPlace(stored, key);
        }
        _path = Path.Combine(_folder, "bench.bundle");
        File.WriteAllBytes(_path, stored);
        var counting = new CountingStream(Route == "Xor" ? new XorStream(key, _path, FileMode.Open, FileAccess.Read, FileShare.Read) : new FileStream(_path, FileMode.Open, FileAccess.Read, FileShare.Read));
        _stream = counting;
        _bundle = AssetBundleLoader.LoadFromStream(_stream, Crc32.HashToUInt32(plain), 64 * 1024, "bench") ?? throw new InvalidOperationException("the bench bundle did not load");
        _location = Asset;
        var entry = BundleTable.Read(plain.Length, (offset, dest) => plain.AsSpan((int)offset, dest.Length).CopyTo(dest.Span), out _)[_location];
        _entry = entry;
        _storedBuffer = new byte[entry.Length];
        // Past the JIT's early tiers, so that the cold runs (one load per iteration) time the disk, not the compiler.
        for (var warm = System.Diagnostics.Stopwatch.StartNew(); warm.ElapsedMilliseconds < 1500;)
        {
            _bundle.LoadAsset(_location);
            DecodeOneAssetOnOneCore();
            Thread.Sleep(1);
        }
        counting.BytesRead = 0;
        int length = _bundle.LoadAsset(_location)!.Bytes.Length;
        if (counting.BytesRead != entry.Length)
        {
            throw new InvalidOperationException($"a stream load read {counting.BytesRead} bytes, not the asset's {entry.Length}");
        }
        Console.WriteLine($"// {_location}: {length} bytes, {entry.Length} stored ({(entry.ChunkSizes != null ? "zstd" : "stored")}), of a {plain.Length}-byte bundle");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _bundle.Unload();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark]
    public int LoadOneAsset() => _bundle.LoadAsset(_location)!.Bytes.Length;

    /// <summary>Drops the bundle file's pages from the page cache (this file only), as after a restart.</summary>
    [IterationSetup(Target = nameof(LoadOneAssetCold))]
    public void EvictBundleFile() => PageCache.Evict(_path);

    /// <summary>The same load with the bundle file read from the disk rather than the page cache.</summary>
    [Benchmark]
    public int LoadOneAssetCold() => _bundle.LoadAsset(_location)!.Bytes.Length;

    /// <summary>
    /// The asset's stored bytes read from the same stream in one piece and its chunks decoded one after another on this
    /// thread into a new array, without their checksums as after the CRC pass: the load without its cores.
    /// </summary>
    [Benchmark]
    public int DecodeOneAssetOnOneCore()
    {
        byte[] result = GC.AllocateUninitializedArray<byte>((int)_entry.PlainLength);
        _stream.Position = _entry.Offset;
        _stream.ReadExactly(_storedBuffer);
        if (_entry.ChunkSizes == null)
        {
            _storedBuffer.CopyTo(result, 0);
            return result.Length;
        }
        int chunk = 1 << _entry.ChunkLog;
        for (int i = 0, at = 0; i < _entry.ChunkSizes.Length; at += _entry.ChunkSizes[i], i++)
        {
            ChunkCodec.Decode(_storedBuffer.AsSpan(at, _entry.ChunkSizes[i]), result.AsSpan(i * chunk, Math.Min(chunk, result.Length - (i * chunk))), verifyChecksum: false);
        }
        return result.Length;
    }

    /// <summary>Counts what the bundle reads from the wrapped stream.</summary>
    private sealed class CountingStream(Stream inner) : Stream
    {
        public long BytesRead { get; set; }

        public override bool CanRead => true;

        public override bool CanSeek => true;

        public override bool CanWrite => false;

        public override long Length => inner.Length;

        public override long Position { get => inner.Position; set => inner.Position = value; }

        public override int Read(byte[] buffer, int offset, int count)
        {
            int n = inner.Read(buffer, offset, count);
            BytesRead += n;
            return n;
        }

        public override int Read(Span<byte> buffer)
        {
            int n = inner.Read(buffer);
            BytesRead += n;
            return n;
        }

        public override long Seek(long offset, SeekOrigin origin) => inner.Seek(offset, origin);

        public override void Flush()
        {
        }

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            inner.Dispose();
            base.Dispose(disposing);
        }
    }
}
