using Orvel.Core.Encrypt;
using Orvel.Engine.Bundles;

namespace Orvel.Tools.Packing;

/// <summary>What <see cref="PackageBuilder"/> builds.</summary>
public sealed record PackOptions
{
    /// <summary>Default location of the compiled hot-update module.</summary>
    public const string DefaultHotCodeLocation = "Assets/HotUpdate/Compiled/HotUpdate.Code.dll.bytes";

    /// <summary>Default location of the supplementary metadata list.</summary>
    public const string DefaultMetadataListLocation = "Assets/HotUpdate/Compiled/AOT.bytes";

    /// <summary>Default folder of the supplementary metadata images.</summary>
    public const string DefaultMetadataFolder = "Assets/HotUpdate/Compiled/AOT/";

    /// <summary>Earlier versions of a bundle patched from unless told otherwise.</summary>
    public const int DefaultDeltas = 2;

    /// <summary>The most earlier versions of a bundle that get a patch.</summary>
    public const int MaxDeltas = 16;

    /// <summary>The project's asset folder; a file at &lt;folder&gt;/a/b.png gets the location "Assets/a/b.png".</summary>
    public required string AssetsFolder { get; init; }

    /// <summary>The CDN root; the package goes to &lt;out&gt;/&lt;platform&gt;/&lt;package&gt;/.</summary>
    public required string OutputFolder { get; init; }

    /// <summary>The platform folder name.</summary>
    public string Platform { get; init; } = PlatformNames.Current;

    /// <summary>The package name.</summary>
    public string PackageName { get; init; } = "main";

    /// <summary>The cipher of bundles and manifest.</summary>
    public EncryptionOption Encryption { get; init; } = EncryptionOption.Xor;

    /// <summary>How bundle containers store their assets; compression comes before encryption.</summary>
    public BundleCompression Compression { get; init; } = BundleCompression.Zstd();

    /// <summary>The resources folder holding EncryptConfigs/ (written by <c>orvel keys</c>).</summary>
    public required string ResourcesFolder { get; init; }

    /// <summary>The PEM file of the package signing private key.</summary>
    public required string PrivateKeyPath { get; init; }

    /// <summary>The compiled hot-update module, or null.</summary>
    public string? HotCodePath { get; init; }

    /// <summary>Where the module goes in the package.</summary>
    public string HotCodeLocation { get; init; } = DefaultHotCodeLocation;

    /// <summary>Supplementary metadata module images; listed, in this order, in the metadata list.</summary>
    public IReadOnlyList<string> MetadataImages { get; init; } = [];

    /// <summary>Where the metadata list goes in the package (written whenever <see cref="HotCodePath"/> or an image is given).</summary>
    public string MetadataListLocation { get; init; } = DefaultMetadataListLocation;

    /// <summary>The folder of the metadata images in the package.</summary>
    public string MetadataFolder { get; init; } = DefaultMetadataFolder;

    /// <summary>Folder levels that name a bundle: 1 = one bundle per top-level folder, 0 = one bundle for everything.</summary>
    public int BundleDepth { get; init; } = 1;

    /// <summary>The package version; null derives it from the content, so an unchanged package keeps its version.</summary>
    public string? PackageVersion { get; init; }

    /// <summary>
    /// The release number signed into the manifest; null takes one above the release of the version the output
    /// folder holds (1 in an empty folder). Players refuse a release older than the highest they accepted.
    /// </summary>
    public long? Release { get; init; }

    /// <summary>
    /// The percentage (1 to 100) of installs that take this release. Below 100 the release is published beside the
    /// output folder's current release, which the others keep; the share is signed into the manifest.
    /// </summary>
    public int Rollout { get; init; } = 100;

    /// <summary>
    /// How many earlier versions of each bundle get a patch to its new version (0: none): the last ones the output
    /// folder's earlier releases list, newest release first. Only patches smaller than their bundle that rebuild it
    /// exactly are listed.
    /// </summary>
    public int Deltas { get; init; } = DefaultDeltas;

    /// <summary>The application version number written to version.txt beside the package.</summary>
    public int AppVersion { get; init; } = 1;

    /// <summary>The app's packaged data folder to write the built-in copy into (Packages/&lt;package&gt;/ and version.txt), or null.</summary>
    public string? BuiltinDataFolder { get; init; }

    /// <summary>Where progress lines go, or null for none.</summary>
    public TextWriter? Progress { get; init; }
}
