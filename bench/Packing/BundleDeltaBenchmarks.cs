using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Orvel.Engine.Bundles;

namespace Orvel.Benchmarks.Packing;

/// <summary>
/// Reference-prefix patches (<see cref="BundleDelta"/>) between two versions of the realistic package's container (32 MiB
/// plain, or chunked): the new
/// version has one scene rewritten (<c>Change = 1</c>) or ten assets changed across the bundle (<c>Change = 10</c>).
/// Setup checks that the patch rebuilds the new version, and prints its size beside the <c>zstd</c> command line's
/// <c>--patch-from</c> at the same level on the same two files.
/// </summary>
[MemoryDiagnoser]
public class BundleDeltaBenchmarks
{
    private byte[] _old = [];
    private byte[] _new = [];
    private byte[] _patch = [];

    [Params(1, 10)]
    public int Change { get; set; }

    [Params(3, 9)]
    public int Level { get; set; }

    /// <summary>Whether both versions are chunked (zstd 9) containers rather than plain ones.</summary>
    [Params(false, true)]
    public bool Compressed { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        string folder = RealisticPackage.Write(Path.Combine(Path.GetTempPath(), "orvel-bench-delta-" + Guid.NewGuid().ToString("N")[..8]));
        try
        {
            var files = Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal)
                .Select(f => (Name: Path.GetRelativePath(folder, f).Replace('\\', '/'), Data: File.ReadAllBytes(f))).ToList();
            _old = Container(files);
            var rng = new Random(Change);
            var changed = files.ToList();
            for (int c = 0; c < Change; c++)
            {
                // A scene edited by a designer: a few values changed and one object added in the middle.
                int i = Change == 1 ? changed.FindIndex(f => f.Name.EndsWith("level05.scene.json", StringComparison.Ordinal)) : rng.Next(changed.Count);
                byte[] data = (byte[])changed[i].Data.Clone();
                for (int k = 0; k < 20 && data.Length > 0; k++)
                {
                    data[rng.Next(data.Length)] = (byte)'7';
                }
                changed[i] = (changed[i].Name, [.. data[..(data.Length / 2)], .. "{ \"name\": \"NewGem\", \"X\": 12.5 },\n"u8, .. data[(data.Length / 2)..]]);
            }
            _new = Container(changed);
            _patch = BundleDelta.Create(_old, _new, Level);
            if (!BundleDelta.Apply(_old, _patch, _new.Length).AsSpan().SequenceEqual(_new))
            {
                throw new InvalidOperationException("the patch did not rebuild the new container");
            }
            string oldPath = Path.Combine(folder, "old.bundle"), newPath = Path.Combine(folder, "new.bundle"), patchPath = Path.Combine(folder, "patch.zst");
            File.WriteAllBytes(oldPath, _old);
            File.WriteAllBytes(newPath, _new);
            var cli = Stopwatch.StartNew();
            using (var run = Process.Start(new ProcessStartInfo("zstd", ["-q", "-f", $"-{Level}", "--single-thread", $"--patch-from={oldPath}", newPath, "-o", patchPath]) { RedirectStandardError = true })
                ?? throw new InvalidOperationException("zstd did not start; install Debian's zstd package"))
            {
                run.StandardError.ReadToEnd();
                run.WaitForExit();
            }
            cli.Stop();
            long cliSize = new FileInfo(patchPath).Length;
            Console.WriteLine($"// {Change} changed, level {Level}, {(Compressed ? "chunked" : "plain")} containers: old {_old.Length}, new {_new.Length}; patch {_patch.Length} bytes ({100.0 * _patch.Length / _new.Length:F3}% of the new container); "
                + $"zstd --patch-from {cliSize} bytes in {cli.ElapsedMilliseconds} ms; ours / cli = {(double)_patch.Length / cliSize:F3}");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Benchmark]
    public int CreatePatch() => BundleDelta.Create(_old, _new, Level).Length;

    [Benchmark]
    public int ApplyPatch() => BundleDelta.Apply(_old, _patch, _new.Length).Length;

    private byte[] Container(List<(string Name, byte[] Data)> files)
    {
        var writer = new BundleWriter(Compressed ? BundleCompression.Zstd() : BundleCompression.None);
        foreach (var (name, data) in files)
        {
            writer.Add(name, BundleAssetKind.Bytes, data);
        }
        return writer.ToArray();
    }
}
