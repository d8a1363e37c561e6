using System.Text;
using Orvel.Engine.Bundles;

namespace Orvel.Assets;

/// <summary>
/// The patches a release lists, in the signed manifest section <see cref="SectionName"/>; players from before patches
/// ignore the section and download bundles whole. Layout (little-endian; names as a 7-bit length prefixed UTF-8 bare
/// file name): format (u8, 1), bundle count (i32), per bundle its file name, plain form length (i64), codec (u8: 0
/// plain container, 1 zstd), zstd level (u8, 0 for a plain container), chunk size as a base-2 logarithm (u8, 0 for a
/// plain container), patch count (i32), and per patch the base file name, base file size (i64), base SHA-256 (32
/// bytes), base plain form length (i64), patch file name, patch size (i64), patch CRC-32 (u32) and patch SHA-256 (32
/// bytes).
/// </summary>
public static class ManifestPatches
{
    /// <summary>The manifest section that lists the patches.</summary>
    public const string SectionName = "patches";

    private const byte Format = 1;

    // Fixed bytes of one bundle record and of one patch record with one-byte names.
    private const int MinBundleRecord = 1 + 1 + 8 + 3 + 4;
    private const int MinPatchRecord = 1 + 1 + 8 + 32 + 8 + 1 + 1 + 8 + 4 + 32;

    private static readonly UTF8Encoding StrictUtf8 = new(false, true);

    /// <summary>The section's bytes for the bundles' patches.</summary>
    public static byte[] ToSection(IReadOnlyList<PatchedBundle> bundles)
    {
        ArgumentNullException.ThrowIfNull(bundles);
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Format);
            w.Write(bundles.Count);
            foreach (var b in bundles)
            {
                w.Write(b.FileName);
                w.Write(b.PlainLength);
                w.Write((byte)b.Compression.Codec);
                w.Write((byte)b.Compression.Level);
                w.Write((byte)b.Compression.ChunkLog);
                w.Write(b.Patches.Count);
                foreach (var p in b.Patches)
                {
                    w.Write(p.BaseFileName);
                    w.Write(p.BaseFileSize);
                    w.Write(p.BaseFileHash);
                    w.Write(p.BasePlainLength);
                    w.Write(p.FileName);
                    w.Write(p.FileSize);
                    w.Write(p.FileCrc);
                    w.Write(p.FileHash);
                }
            }
        }
        return ms.ToArray();
    }

    /// <summary>The manifest's sections with the patch section added (none when no bundle has a patch).</summary>
    public static IReadOnlyDictionary<string, byte[]> AddTo(IReadOnlyDictionary<string, byte[]> sections, IReadOnlyList<PatchedBundle> bundles)
    {
        ArgumentNullException.ThrowIfNull(sections);
        var result = new Dictionary<string, byte[]>(sections, StringComparer.Ordinal);
        var listed = bundles.Where(b => b.Patches.Count > 0).ToList();
        if (listed.Count > 0)
        {
            result[SectionName] = ToSection(listed);
        }
        return result;
    }

    /// <summary>
    /// The patches the manifest lists, by the file name of the bundle they rebuild; empty without the section. Every
    /// record is checked: names are bare file names, each patched bundle is one of the manifest's, no patch file has a
    /// bundle's name, and every length, count and parameter is in range.
    /// </summary>
    /// <exception cref="AssetPackageException">The section is malformed.</exception>
    public static IReadOnlyDictionary<string, PatchedBundle> Of(PackageManifest manifest)
    {
        ArgumentNullException.ThrowIfNull(manifest);
        var result = new Dictionary<string, PatchedBundle>(StringComparer.Ordinal);
        if (!manifest.Sections.TryGetValue(SectionName, out byte[]? data))
        {
            return result;
        }
        var bundleFiles = manifest.Bundles.Select(b => b.FileName).ToHashSet(StringComparer.OrdinalIgnoreCase);
        var patchFiles = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        try
        {
            using var ms = new MemoryStream(data, writable: false);
            using var r = new BinaryReader(ms, StrictUtf8);
            if (r.ReadByte() != Format)
            {
                throw Malformed();
            }
            int bundleCount = r.ReadInt32();
            if (bundleCount < 0 || (long)bundleCount * MinBundleRecord > ms.Length - ms.Position)
            {
                throw Malformed();
            }
            for (int i = 0; i < bundleCount; i++)
            {
                string file = ReadName(r);
                long plainLength = r.ReadInt64();
                var compression = ReadCompression(r);
                int patchCount = r.ReadInt32();
                if (!bundleFiles.Contains(file) || plainLength < BundleFormat.HeaderSize || plainLength > Array.MaxLength
                    || patchCount < 0 || (long)patchCount * MinPatchRecord > ms.Length - ms.Position)
                {
                    throw Malformed();
                }
                var patches = new BundlePatch[patchCount];
                for (int k = 0; k < patchCount; k++)
                {
                    var patch = new BundlePatch(ReadName(r), r.ReadInt64(), r.ReadBytes(32), r.ReadInt64(), ReadName(r), r.ReadInt64(), r.ReadUInt32(), r.ReadBytes(32));
                    if (patch.BaseFileSize < 0 || patch.BaseFileHash.Length != 32 || patch.BasePlainLength < BundleFormat.HeaderSize
                        || patch.BasePlainLength > Array.MaxLength || patch.FileSize <= 0 || patch.FileHash.Length != 32
                        || bundleFiles.Contains(patch.FileName) || !patchFiles.Add(patch.FileName))
                    {
                        throw Malformed();
                    }
                    patches[k] = patch;
                }
                if (!result.TryAdd(file, new PatchedBundle(file, plainLength, compression, patches)))
                {
                    throw Malformed();
                }
            }
            if (ms.Position != ms.Length)
            {
                throw Malformed();
            }
        }
        catch (Exception e) when (e is EndOfStreamException or IOException or DecoderFallbackException or FormatException)
        {
            throw new AssetPackageException("The manifest's patch list is malformed.", e);
        }
        return result;
    }

    private static BundleCompression ReadCompression(BinaryReader r)
    {
        byte codec = r.ReadByte(), level = r.ReadByte(), chunkLog = r.ReadByte();
        if (codec == (byte)BundleCodec.Stored && level == 0 && chunkLog == 0)
        {
            return BundleCompression.None;
        }
        if (codec != (byte)BundleCodec.Zstd || level is < BundleCompression.MinLevel or > BundleCompression.MaxLevel
            || chunkLog is < BundleFormat.MinChunkLog or > BundleFormat.MaxChunkLog)
        {
            throw Malformed();
        }
        return BundleCompression.Zstd(level, chunkLog);
    }

    /// <summary>A bare file name, its length checked against what is left before anything is read for it.</summary>
    private static string ReadName(BinaryReader r)
    {
        int length = r.Read7BitEncodedInt();
        if (length <= 0 || length > 1024 || length > r.BaseStream.Length - r.BaseStream.Position)
        {
            throw Malformed();
        }
        string name = StrictUtf8.GetString(r.ReadBytes(length));
        return PackageLayout.IsSafeFileName(name) ? name : throw Malformed();
    }

    private static AssetPackageException Malformed() => new("The manifest's patch list is malformed.");
}
