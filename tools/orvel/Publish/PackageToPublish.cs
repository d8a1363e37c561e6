using Orvel.Assets;
using Orvel.Tools.Packing;

namespace Orvel.Tools.Publish;

/// <summary>One built package folder, read and verified before anything is copied.</summary>
/// <param name="Name">The package name.</param>
/// <param name="RelativeFolder">&lt;platform&gt;/&lt;package&gt;, the same under the built and the target folder.</param>
/// <param name="Source">The built package folder.</param>
/// <param name="VersionFile">The releases it offers.</param>
/// <param name="Manifests">The verified manifest of each listed release.</param>
/// <param name="Files">The files those releases use, each once.</param>
/// <param name="AppVersionFile">The bytes of its version.txt, or null when it has none.</param>
internal sealed record PackageToPublish(
    string Name,
    string RelativeFolder,
    string Source,
    PackageVersionFile VersionFile,
    IReadOnlyList<StoredManifest> Manifests,
    IReadOnlyList<ReleaseFile> Files,
    byte[]? AppVersionFile);
