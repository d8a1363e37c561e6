using Orvel.Engine.Bundles;

namespace Orvel.Assets;

/// <summary>What a <see cref="WebDecryptionService"/> hands back: the loaded bundle, or null.</summary>
public readonly record struct WebBundleLoadResult(AssetBundle? Result);
