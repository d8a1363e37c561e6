using System.Text;
using BenchmarkDotNet.Attributes;
using Orvel.Assets;

namespace Orvel.Benchmarks.Assets;

/// <summary>
/// What the start record costs a start, on the real file beside a cache (a record as a player holds it: floor, active
/// and previous releases, last good release, a release being tried). A start of a release recorded as good adds one
/// read of it to the manifest update; a start of a new release also counts the start (read, change, write to a
/// temporary file flushed to the disk, rename) before the release's code runs, and records it as good after the first
/// frame. Beside them, the same sitting's floors: a plain read of the file, and a plain write of its bytes with the same
/// flush and rename.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 5, iterationCount: 30)]
public class StartRecordBenchmarks
{
    private static readonly InstalledRelease Good = new("3f9a0c1d2e4b", 5);
    private static readonly InstalledRelease Tried = new("8c1d2e4b5a67", 6);
    private string _folder = string.Empty;
    private string _record = string.Empty;
    private byte[] _bytes = [];

    [GlobalSetup]
    public void Setup()
    {
        _folder = Directory.CreateTempSubdirectory("orvel-bench-record-").FullName;
        _record = Path.Combine(_folder, ReleaseStore.FileName);
        File.WriteAllText(_record, """
            {
              "format": 1,
              "signingKey": "0123456789abcdef0123456789abcdef",
              "highestRelease": 6,
              "active": { "version": "8c1d2e4b5a67", "release": 6 },
              "previous": { "version": "3f9a0c1d2e4b", "release": 5 },
              "lastGood": { "version": "3f9a0c1d2e4b", "release": 5 },
              "starting": { "version": "8c1d2e4b5a67", "release": 6, "starts": 1, "fallBackShown": false }
            }
            """);
        _bytes = Encoding.UTF8.GetBytes(File.ReadAllText(_record));
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_folder, recursive: true);

    /// <summary>What a warm start of a good release adds: the record read by the manifest update.</summary>
    [Benchmark(Baseline = true)]
    public Task<ReleaseStarts> ReadRecord() => ReleaseStore.StartsAsync(_folder);

    /// <summary>What a new release's start waits for before its code runs (overlapped with the metadata and key loads).</summary>
    [Benchmark]
    public Task<ReleaseStarts> CountStart() => ReleaseStore.CountStartAsync(_folder, Tried);

    /// <summary>After the first frame of a new release: the last good release recorded.</summary>
    [Benchmark]
    public Task RecordGood() => ReleaseStore.RecordGoodAsync(_folder, Good);

    /// <summary>The floor of a read: the file's bytes alone.</summary>
    [Benchmark]
    public Task<byte[]> PlainRead() => File.ReadAllBytesAsync(_record);

    /// <summary>The floor of a durable atomic replace: the same bytes written, flushed to the disk and renamed.</summary>
    [Benchmark]
    public void PlainFlushedReplace()
    {
        string temp = _record + ".bench.tmp";
        using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 1))
        {
            file.Write(_bytes);
            file.Flush(flushToDisk: true);
        }
        File.Move(temp, _record, overwrite: true);
    }
}
