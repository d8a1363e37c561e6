using System.Text;

namespace Orvel.Assets;

/// <summary>
/// A package's list of bundles and asset locations, with its release number. Binary layout (little-endian, strings
/// as 7-bit length prefixed UTF-8): magic "OVMF", format version (u16, 2), package name, package version, release
/// (i64), bundle count (i32) and per bundle name, file name, size (i64), file CRC (u32), 32-byte SHA-256, bundle CRC
/// (u32); asset count (i32) and per asset location and bundle index (i32); section count (i32) and per section its
/// name and its data (i32 length, bytes). Format 1, written before release numbers, ends after the assets and has no
/// release field; it reads as release 0. The stored file wraps the body in a signed envelope
/// (<see cref="ManifestSigner"/>), so every field here, the release number included, is covered by the signature.
/// </summary>
public sealed class PackageManifest
{
    /// <summary>The most sections a manifest may carry.</summary>
    public const int MaxSections = 64;

    private static ReadOnlySpan<byte> Magic => "OVMF"u8;
    private const ushort LegacyFormatVersion = 1;
    private const ushort FormatVersion = 2;
    private static readonly IReadOnlyDictionary<string, byte[]> NoSections = new Dictionary<string, byte[]>(StringComparer.Ordinal);

    private readonly Dictionary<string, int> _byLocation;
    private readonly long _release;
    private readonly IReadOnlyDictionary<string, byte[]> _sections = NoSections;

    /// <summary>Creates a manifest, checking every name.</summary>
    /// <exception cref="AssetPackageException">A file name would leave the cache folder, or an index or location is bad.</exception>
    public PackageManifest(string packageName, string packageVersion, IReadOnlyList<ManifestBundle> bundles, IReadOnlyList<ManifestAsset> assets)
    {
        PackageName = packageName ?? throw new ArgumentNullException(nameof(packageName));
        PackageVersion = packageVersion ?? throw new ArgumentNullException(nameof(packageVersion));
        Bundles = bundles ?? throw new ArgumentNullException(nameof(bundles));
        Assets = assets ?? throw new ArgumentNullException(nameof(assets));
        if (!PackageLayout.IsSafeFileName(packageName) || !PackageLayout.IsSafeFileName(packageVersion))
        {
            throw new AssetPackageException("The manifest's package name or version is not a safe file name part.");
        }
        var fileNames = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var b in bundles)
        {
            if (!PackageLayout.IsSafeFileName(b.FileName))
            {
                throw new AssetPackageException($"The manifest names a file outside the cache folder: '{b.FileName}'.");
            }
            if (!fileNames.Add(b.FileName) || b.FileSize < 0 || b.FileHash is not { Length: 32 })
            {
                throw new AssetPackageException($"The manifest entry for '{b.FileName}' is invalid.");
            }
        }
        _byLocation = new Dictionary<string, int>(assets.Count, StringComparer.Ordinal);
        for (int i = 0; i < assets.Count; i++)
        {
            if (string.IsNullOrEmpty(assets[i].Location) || (uint)assets[i].BundleIndex >= (uint)bundles.Count
                || !_byLocation.TryAdd(assets[i].Location, i))
            {
                throw new AssetPackageException($"The manifest's asset entry '{assets[i].Location}' is invalid.");
            }
        }
    }

    /// <summary>The package name.</summary>
    public string PackageName { get; }

    /// <summary>The package version.</summary>
    public string PackageVersion { get; }

    /// <summary>
    /// The release number: it grows with every pack of the package, whatever its content, so that a player can
    /// refuse a signed but older manifest that a host offers (a rollback). 0 for a manifest of format 1.
    /// </summary>
    /// <exception cref="AssetPackageException">Set to a negative number.</exception>
    public long Release
    {
        get => _release;
        init => _release = value >= 0 ? value : throw new AssetPackageException("The manifest's release number cannot be negative.");
    }

    /// <summary>
    /// Named, signed sections after the asset list, the place for fields that later formats add. A reader keeps
    /// the sections it does not know and ignores them, so a manifest with new sections still loads in an older
    /// player. Names are safe file-name parts of at most 64 characters; at most <see cref="MaxSections"/>.
    /// </summary>
    /// <exception cref="AssetPackageException">A name is not valid, or there are too many sections.</exception>
    public IReadOnlyDictionary<string, byte[]> Sections
    {
        get => _sections;
        init
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value.Count > MaxSections || value.Any(p => p.Key.Length > 64 || !PackageLayout.IsSafeFileName(p.Key) || p.Value == null))
            {
                throw new AssetPackageException("The manifest's sections are not valid.");
            }
            _sections = new Dictionary<string, byte[]>(value, StringComparer.Ordinal);
        }
    }

    /// <summary>The bundle files.</summary>
    public IReadOnlyList<ManifestBundle> Bundles { get; }

    /// <summary>The asset locations.</summary>
    public IReadOnlyList<ManifestAsset> Assets { get; }

    /// <summary>The bundle holding a location, or null when the location is unknown.</summary>
    public ManifestBundle? FindBundle(string location) =>
        location != null && _byLocation.TryGetValue(location, out int i) ? Bundles[Assets[i].BundleIndex] : null;

    /// <summary>Whether the manifest knows the location.</summary>
    public bool Contains(string location) => location != null && _byLocation.ContainsKey(location);

    /// <summary>The plain manifest body.</summary>
    public byte[] ToBytes()
    {
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Magic);
            w.Write(FormatVersion);
            w.Write(PackageName);
            w.Write(PackageVersion);
            w.Write(Release);
            w.Write(Bundles.Count);
            foreach (var b in Bundles)
            {
                w.Write(b.BundleName);
                w.Write(b.FileName);
                w.Write(b.FileSize);
                w.Write(b.FileCrc);
                w.Write(b.FileHash);
                w.Write(b.BundleCrc);
            }
            w.Write(Assets.Count);
            foreach (var a in Assets)
            {
                w.Write(a.Location);
                w.Write(a.BundleIndex);
            }
            w.Write(Sections.Count);
            foreach (var (name, data) in Sections.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                w.Write(name);
                w.Write(data.Length);
                w.Write(data);
            }
        }
        return ms.ToArray();
    }

    /// <summary>Parses a plain manifest body.</summary>
    /// <exception cref="AssetPackageException">The body is malformed or names an unsafe file.</exception>
    public static PackageManifest Parse(ReadOnlySpan<byte> body)
    {
        try
        {
            using var ms = new MemoryStream(body.ToArray(), writable: false);
            using var r = new BinaryReader(ms, new UTF8Encoding(false, true));
            if (!r.ReadBytes(4).AsSpan().SequenceEqual(Magic))
            {
                throw new AssetPackageException("The package manifest has an unknown format.");
            }
            ushort format = r.ReadUInt16();
            if (format is not (LegacyFormatVersion or FormatVersion))
            {
                throw new AssetPackageException("The package manifest has an unknown format.");
            }
            string name = r.ReadString();
            string version = r.ReadString();
            long release = format == LegacyFormatVersion ? 0 : r.ReadInt64();
            if (release < 0)
            {
                throw new AssetPackageException("The package manifest is malformed.");
            }
            int bundleCount = r.ReadInt32();
            if (bundleCount < 0 || bundleCount > body.Length / 50)
            {
                throw new AssetPackageException("The package manifest is malformed.");
            }
            var bundles = new ManifestBundle[bundleCount];
            for (int i = 0; i < bundleCount; i++)
            {
                bundles[i] = new ManifestBundle(r.ReadString(), r.ReadString(), r.ReadInt64(), r.ReadUInt32(), r.ReadBytes(32), r.ReadUInt32());
            }
            int assetCount = r.ReadInt32();
            if (assetCount < 0 || assetCount > body.Length / 5)
            {
                throw new AssetPackageException("The package manifest is malformed.");
            }
            var assets = new ManifestAsset[assetCount];
            for (int i = 0; i < assetCount; i++)
            {
                assets[i] = new ManifestAsset(r.ReadString(), r.ReadInt32());
            }
            var sections = new Dictionary<string, byte[]>(StringComparer.Ordinal);
            if (format == FormatVersion)
            {
                int sectionCount = r.ReadInt32();
                if (sectionCount < 0 || sectionCount > MaxSections)
                {
                    throw new AssetPackageException("The package manifest is malformed.");
                }
                for (int i = 0; i < sectionCount; i++)
                {
                    string section = r.ReadString();
                    int length = r.ReadInt32();
                    // The length is checked against what is left before anything is allocated for it.
                    if (length < 0 || length > ms.Length - ms.Position || !sections.TryAdd(section, r.ReadBytes(length)))
                    {
                        throw new AssetPackageException("The package manifest is malformed.");
                    }
                }
            }
            if (ms.Position != ms.Length)
            {
                throw new AssetPackageException("The package manifest has trailing bytes.");
            }
            return new PackageManifest(name, version, bundles, assets) { Release = release, Sections = sections };
        }
        catch (Exception e) when (e is EndOfStreamException or IOException or DecoderFallbackException or FormatException)
        {
            throw new AssetPackageException("The package manifest is malformed.", e);
        }
    }
}
