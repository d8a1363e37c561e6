using Orvel.Engine.Bundles;

namespace Orvel.Assets;

/// <summary>
/// The patches a release lists for one of its bundle files, and how that bundle's plain form becomes its stored
/// container again: the compression the packer wrote it with.
/// </summary>
/// <param name="FileName">The bundle file the patches rebuild, as the manifest's bundle list names it.</param>
/// <param name="PlainLength">Length of the bundle's plain form, which each patch gives.</param>
/// <param name="Compression">The compression of the bundle's container.</param>
/// <param name="Patches">The patches, each from another base.</param>
public sealed record PatchedBundle(string FileName, long PlainLength, BundleCompression Compression, IReadOnlyList<BundlePatch> Patches);
