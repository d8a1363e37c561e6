using Orvel.Assets;

namespace Orvel.Tools.Packing;

/// <summary>A manifest file of a built package as read and verified: the manifest and the exact bytes it was read from.</summary>
/// <param name="Manifest">The verified manifest.</param>
/// <param name="Stored">The file's bytes (signed, then passed through the cipher).</param>
public sealed record StoredManifest(PackageManifest Manifest, byte[] Stored);
