using Orvel.Engine.Bundles;

namespace Orvel.Assets;

/// <summary>
/// What a <see cref="DecryptionService"/> hands back: a loaded bundle (synchronous and fallback routes) or a started
/// request (asynchronous route), never both, and optionally a stream the package manager keeps open while the bundle
/// is loaded and closes when it unloads it.
/// </summary>
public readonly record struct BundleLoadResult(AssetBundle? Result, AssetBundleLoadRequest? CreateRequest, Stream? ManagedStream);
