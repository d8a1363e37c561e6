using Orvel.Engine.Bundles;

namespace Orvel.Assets;

/// <summary>
/// A loaded (or loading) asset. Await it when it came from an asynchronous load; release it when done so the package
/// can unload the bundle behind it.
/// </summary>
public sealed class AssetHandle : BackgroundOperation
{
    private readonly AssetPackage _package;
    private readonly Func<AssetHandle, Task>? _asyncWork;
    private LoadedBundle? _bundle;
    private bool _released;

    internal AssetHandle(AssetPackage package, string location, Func<AssetHandle, Task>? asyncWork)
    {
        _package = package;
        Location = location;
        _asyncWork = asyncWork;
    }

    /// <summary>The asset's location in the package.</summary>
    public string Location { get; }

    /// <summary>The asset after success, else null.</summary>
    public BundleAsset? AssetObject { get; private set; }

    /// <summary>The asset's bytes (empty until loaded).</summary>
    public byte[] Bytes => AssetObject?.Bytes ?? Array.Empty<byte>();

    /// <summary>The asset's bytes as UTF-8 text (empty until loaded).</summary>
    public string Text => AssetObject?.Text ?? string.Empty;

    /// <summary>The error text after a failure (same as <see cref="AssetOperation.Error"/>).</summary>
    public string LastError => Error;

    /// <summary>Whether <see cref="Release"/> has run.</summary>
    public bool IsReleased => _released;

    /// <summary>Gives the asset back; the bundle unloads when no handle uses it. Safe to call twice.</summary>
    public void Release()
    {
        if (_released)
        {
            return;
        }
        _released = true;
        var bundle = Interlocked.Exchange(ref _bundle, null);
        if (bundle != null)
        {
            _package.ReleaseBundle(bundle);
        }
    }

    internal void SetLoaded(LoadedBundle bundle, BundleAsset asset)
    {
        _bundle = bundle;
        AssetObject = asset;
    }

    internal void CompleteNow(string? error)
    {
        if (error == null)
        {
            Succeed();
        }
        else
        {
            Fail(error);
        }
    }

    private protected override Task RunAsync() => _asyncWork!(this);

    private protected override void OnSucceeded()
    {
        // Released while still loading: give the bundle back at once.
        var bundle = _released ? Interlocked.Exchange(ref _bundle, null) : null;
        if (bundle != null)
        {
            _package.ReleaseBundle(bundle);
        }
    }
}
