using Orvel.Engine.Bundles;

namespace Orvel.Assets;

/// <summary>A bundle a package has open, the stream it keeps open for it and the handles using it.</summary>
internal sealed class LoadedBundle
{
    public LoadedBundle(ManifestBundle entry, AssetBundle bundle, Stream? managedStream)
    {
        Entry = entry;
        Bundle = bundle;
        ManagedStream = managedStream;
    }

    public ManifestBundle Entry { get; }

    public AssetBundle Bundle { get; }

    public Stream? ManagedStream { get; }

    public int References { get; set; }

    public void Unload()
    {
        Bundle.Unload();
        ManagedStream?.Dispose();
    }
}
