using Orvel.Assets;

namespace Orvel.Tools.Packing;

/// <summary>What a build wrote.</summary>
/// <param name="PackageFolder">&lt;out&gt;/&lt;platform&gt;/&lt;package&gt;.</param>
/// <param name="PackageVersion">The package version.</param>
/// <param name="Manifest">The plain manifest.</param>
/// <param name="ManifestPath">The stored (signed, encrypted) manifest file.</param>
/// <param name="BuiltinFolder">The packaged built-in copy's package folder, or null.</param>
public sealed record PackResult(string PackageFolder, string PackageVersion, PackageManifest Manifest, string ManifestPath, string? BuiltinFolder);
