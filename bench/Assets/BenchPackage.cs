/*
 * Fills a folder with a release that a package host can serve: bundles of random bytes, a signed
 * manifest describing them, and a version file naming that manifest.
 */
using System.IO.Hashing;
using System.Security.Cryptography;
using Orvel.Assets;
using Orvel.Engine.Bundles;

namespace Orvel.Benchmarks.Assets;

/// <summary>Writes a plain, signed package of random bundles for the download benchmarks.</summary>
internal static class BenchPackage
{
    public static PackageManifest Write(string folder, string package, int files, long totalBytes, ECDsa key)
    {
        Directory.CreateDirectory(folder);
        // The fixed seed makes repeated runs write the same payload bytes, so timings compare like
        // with like.
        var rng = new Random(42);
        // Integer division drops the remainder: 1,000,000 bytes over 3 files gives 333,333 each. A
        // share below 64 makes the array size below negative, which throws.
        int each = (int)(totalBytes / files);
        var bundles = new List<ManifestBundle>();
        var assets = new List<ManifestAsset>();
        for (int i = 0; i < files; i++)
        {
            byte[] data = new byte[each - 64];
            rng.NextBytes(data);
            string location = $"Assets/File{i}.bytes";
            byte[] plain = new BundleWriter().Add(location, BundleAssetKind.Bytes, data).ToArray();
            string fileName = $"b{i}.bundle";
            File.WriteAllBytes(Path.Combine(folder, fileName), plain);
            uint crc = Crc32.HashToUInt32(plain);
            bundles.Add(new ManifestBundle("b" + i, fileName, plain.Length, crc, SHA256.HashData(plain), crc));
            // The asset points at its bundle by list index, so both lists must grow in step.
            assets.Add(new ManifestAsset(location, i));
        }
        var manifest = new PackageManifest(package, "1", bundles, assets);
        File.WriteAllBytes(Path.Combine(folder, PackageLayout.ManifestFileName(package, "1")), ManifestSigner.Sign(manifest.ToBytes(), key));
        File.WriteAllText(Path.Combine(folder, PackageLayout.VersionFileName(package)), "1");
        return manifest;
    }
}
