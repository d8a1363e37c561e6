/*
 * Gathers bundles in memory and writes them out as a package folder that a host could serve. The
 * chained calls just store values; Build then writes the bundles, the manifest signed with the
 * caller's key, and the version file. Several versions can be built into one folder, and the last
 * one built is the one the version file names.
 */
using System.IO.Hashing;
using System.Security.Cryptography;
using System.Text;
using Orvel.Engine.Bundles;

namespace Orvel.Assets.Tests;

/// <summary>Writes a package folder (version file, signed manifest, bundle files) with the pass-through services.</summary>
public sealed class TestPackageBuilder(string packageName, string version)
{
    private readonly List<(string Name, byte[] Plain)> _bundles = new();
    private long _release;
    /// <summary>
    /// Rollout and Sections both replace this whole dictionary, so the later call wins.
    /// </summary>
    private IReadOnlyDictionary<string, byte[]> _sections = new Dictionary<string, byte[]>();

    /// <summary>The release number the manifest carries (0 unless set).</summary>
    public TestPackageBuilder Release(long release)
    {
        _release = release;
        return this;
    }

    /// <summary>Signs a roll-out share (1 to 100) into the manifest.</summary>
    public TestPackageBuilder Rollout(int percent)
    {
        _sections = RolloutShare.Sections(percent);
        return this;
    }

    /// <summary>Signs these sections into the manifest.</summary>
    public TestPackageBuilder Sections(IReadOnlyDictionary<string, byte[]> sections)
    {
        _sections = sections;
        return this;
    }

    public TestPackageBuilder Bundle(string bundleName, Action<BundleWriter> fill)
    {
        var writer = new BundleWriter();
        fill(writer);
        _bundles.Add((bundleName, writer.ToArray()));
        return this;
    }

    /// <summary>
    /// The same seed and size give the same bytes, so a test can publish unchanged content again or
    /// compare a loaded asset with it.
    /// </summary>
    public TestPackageBuilder RandomBundle(string bundleName, string location, int size, int seed)
    {
        byte[] data = new byte[size];
        new Random(seed).NextBytes(data);
        return Bundle(bundleName, w => w.Add(location, BundleAssetKind.Bytes, data));
    }

    public PackageManifest Build(string folder, ECDsa key, EncryptionService? encryption = null, ManifestProcessService? process = null)
    {
        Directory.CreateDirectory(folder);
        var entries = new List<ManifestBundle>();
        var assets = new List<ManifestAsset>();
        foreach (var (name, plain) in _bundles)
        {
            // The encryption service takes a path, so the plain bytes go to disk briefly and are
            // deleted before the folder is used.
            string plainPath = Path.Combine(folder, name + ".plain.tmp");
            File.WriteAllBytes(plainPath, plain);
            var encrypted = encryption?.Encrypt(new BundleEncryptInfo(name, plainPath)) ?? new BundleEncryptResult(false, null);
            byte[] stored = encrypted.Encrypted ? encrypted.EncryptedData! : plain;
            File.Delete(plainPath);
            byte[] hash = SHA256.HashData(stored);
            // The name carries the first 16 hex digits of the stored bytes' hash, so changed
            // content gets a new file name.
            string fileName = $"{name}_{Convert.ToHexStringLower(hash)[..16]}.bundle";
            File.WriteAllBytes(Path.Combine(folder, fileName), stored);
            // Taken before the Add, so it is the position this bundle gets: 0 for the first.
            int index = entries.Count;
            // Length, first CRC and SHA-256 describe the stored bytes; the last CRC covers the
            // plain ones. Without encryption both CRCs are equal.
            entries.Add(new ManifestBundle(name, fileName, stored.Length, Crc32.HashToUInt32(stored), hash, Crc32.HashToUInt32(plain)));
            foreach (string location in AssetBundleLoader.LoadFromMemory(plain, name)!.AssetNames)
            {
                assets.Add(new ManifestAsset(location, index));
            }
        }
        var manifest = new PackageManifest(packageName, version, entries, assets) { Release = _release, Sections = _sections };
        byte[] signed = ManifestSigner.Sign(manifest.ToBytes(), key);
        // Processing comes after signing, so the service receives the signed bytes and its result
        // is what gets stored.
        File.WriteAllBytes(Path.Combine(folder, PackageLayout.ManifestFileName(packageName, version)), process?.ProcessManifest(signed) ?? signed);
        // Encoding.UTF8 puts a byte order mark in front, and a line end follows the version; the
        // reader has to accept both.
        File.WriteAllText(Path.Combine(folder, PackageLayout.VersionFileName(packageName)), version + "\n", Encoding.UTF8);
        return manifest;
    }
}
