using System.Diagnostics;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Orvel.Engine.Bundles;

namespace Orvel.Benchmarks.Packing;

/// <summary>
/// Bundle compression on a realistic package (<see cref="RealisticPackage"/>, about 32 MiB): the container the writer
/// builds from every file at <see cref="Level"/> in chunks of <see cref="ChunkKiB"/>, the codec alone decoding every chunk of the compressed assets on one
/// core, and memory loads of those assets with their new arrays (the chunks of one asset decode on several cores),
/// beside the same loads from a plain container. Setup prints
/// the stored size beside the <c>zstd</c> command line's at the same level, compressing the same files one by one (in
/// all and the worst file), and
/// the plain bytes that <see cref="DecodeChunks"/> and <see cref="DecodeEveryCompressedAsset"/> decode (divide by their
/// time for the rate per core).
/// </summary>
[MemoryDiagnoser]
public class CompressionBenchmarks
{
    private string _folder = string.Empty;
    private List<(string Name, byte[] Data)> _files = [];
    private AssetBundle _bundle = null!;
    private AssetBundle _plainBundle = null!;
    private string[] _compressed = [];
    private (byte[] Stored, int Plain)[] _chunks = [];
    private byte[] _scratch = [];

    [Params(3, 9, 19)]
    public int Level { get; set; }

    /// <summary>The chunk size in KiB.</summary>
    [Params(64, 128, 256)]
    public int ChunkKiB { get; set; }

    private BundleCompression Compression => BundleCompression.Zstd(Level, BitOperations.Log2((uint)ChunkKiB) + 10);

    /// <summary>Plain bytes of the assets the container compressed (set in setup).</summary>
    public static long CompressedPlainBytes { get; private set; }

    [GlobalSetup]
    public void Setup()
    {
        _folder = RealisticPackage.Write(Path.Combine(Path.GetTempPath(), "orvel-bench-compress-" + Guid.NewGuid().ToString("N")[..8]));
        _files = Directory.EnumerateFiles(_folder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal)
            .Select(f => (Path.GetRelativePath(_folder, f).Replace('\\', '/'), File.ReadAllBytes(f))).ToList();
        byte[] container = Write(Compression);
        byte[] plain = Write(BundleCompression.None);
        var table = BundleTable.Read(container.Length, (offset, dest) => container.AsSpan((int)offset, dest.Length).CopyTo(dest.Span), out _);
        _compressed = table.Values.Where(e => e.ChunkSizes != null).Select(e => e.Name).ToArray();
        CompressedPlainBytes = table.Values.Where(e => e.ChunkSizes != null).Sum(e => e.PlainLength);
        _bundle = AssetBundleLoader.LoadFromMemory(container, "realistic")!;
        _plainBundle = AssetBundleLoader.LoadFromMemory(plain, "realistic-plain")!;
        _chunks = table.Values.Where(e => e.ChunkSizes != null).SelectMany(e => e.ChunkSizes!.Select((size, i) =>
            (container.AsSpan((int)e.Offset + e.ChunkSizes!.Take(i).Sum(), size).ToArray(), (int)Math.Min(1L << e.ChunkLog, e.PlainLength - ((long)i << e.ChunkLog))))).ToArray();
        _scratch = new byte[ChunkKiB << 10];
        var perFile = CommandLineSizes();
        long cli = perFile.Values.Sum();
        long files = _files.Sum(f => (long)f.Data.Length);
        // File by file: each asset's stored bytes against the command line's output for that file (from 4 KiB up, where
        // a frame's own bytes no longer decide the ratio).
        var ratios = _files.Where(f => f.Data.Length >= 4096).Select(f => (f.Name, Ratio: (double)table[f.Name].Length / perFile[f.Name])).OrderByDescending(r => r.Ratio).ToList();
        Console.WriteLine($"// level {Level}, {ChunkKiB} KiB chunks: {_files.Count} files, {files} bytes; plain container {plain.Length}; chunked container {container.Length} "
            + $"({100.0 * container.Length / files:F2}%); zstd -{Level} file by file {cli} ({100.0 * cli / files:F2}%); ours / cli = {(double)container.Length / cli:F4}; "
            + $"worst file from 4 KiB {ratios[0].Ratio:F4} ({ratios[0].Name}), {ratios.Count(r => r.Ratio > 1.10)} of {ratios.Count} over 1.10; "
            + $"{_compressed.Length} assets compressed, {CompressedPlainBytes} plain bytes decoded per {nameof(DecodeEveryCompressedAsset)}");
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_folder, recursive: true);

    [Benchmark]
    public int WriteContainer() => Write(Compression).Length;

    /// <summary>The codec alone: every chunk of the compressed assets decoded into one reused buffer.</summary>
    [Benchmark]
    public long DecodeChunks()
    {
        long n = 0;
        foreach (var (stored, plain) in _chunks)
        {
            ChunkCodec.Decode(stored, _scratch.AsSpan(0, plain));
            n += plain;
        }
        return n;
    }

    /// <summary>The same without the frames' checksums, as a stream load after its CRC pass decodes.</summary>
    [Benchmark]
    public long DecodeChunksWithoutChecksums()
    {
        long n = 0;
        foreach (var (stored, plain) in _chunks)
        {
            ChunkCodec.Decode(stored, _scratch.AsSpan(0, plain), verifyChecksum: false);
            n += plain;
        }
        return n;
    }

    /// <summary>What a load does: each compressed asset read from the chunked container into its own new array.</summary>
    [Benchmark]
    public long DecodeEveryCompressedAsset() => LoadAll(_bundle);

    /// <summary>The same assets from the plain container: the array and copy every load pays anyway.</summary>
    [Benchmark]
    public long CopySameAssetsFromPlainContainer() => LoadAll(_plainBundle);

    private long LoadAll(AssetBundle bundle)
    {
        long n = 0;
        foreach (string name in _compressed)
        {
            n += bundle.LoadAsset(name)!.Bytes.Length;
        }
        return n;
    }

    private byte[] Write(BundleCompression compression)
    {
        var writer = new BundleWriter(compression);
        foreach (var (name, data) in _files)
        {
            writer.Add(name, BundleAssetKind.Bytes, data);
        }
        return writer.ToArray();
    }

    // The peer: Debian's zstd at the same level, each file on its own, as a user would compress them.
    private Dictionary<string, long> CommandLineSizes()
    {
        var sizes = new Dictionary<string, long>(StringComparer.Ordinal);
        foreach (var (name, _) in _files)
        {
            var run = Process.Start(new ProcessStartInfo("zstd", ["-q", "-c", $"-{Level}", Path.Combine(_folder, name)]) { RedirectStandardOutput = true })
                ?? throw new InvalidOperationException("zstd did not start; install Debian's zstd package");
            using var counted = new MemoryStream();
            run.StandardOutput.BaseStream.CopyTo(counted);
            run.WaitForExit();
            sizes[name] = counted.Length;
        }
        return sizes;
    }
}
