using System.Text;

namespace Orvel.Engine.Bundles;

/// <summary>One asset read from a bundle: its name, kind and bytes.</summary>
public sealed class BundleAsset
{
    private string? _text;

    /// <summary>Creates an asset record.</summary>
    public BundleAsset(string name, BundleAssetKind kind, byte[] bytes)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        Kind = kind;
        Bytes = bytes ?? throw new ArgumentNullException(nameof(bytes));
    }

    /// <summary>The asset's name inside the bundle (its location in the package).</summary>
    public string Name { get; }

    /// <summary>What the bytes hold.</summary>
    public BundleAssetKind Kind { get; }

    /// <summary>The stored bytes.</summary>
    public byte[] Bytes { get; }

    /// <summary>The bytes decoded as UTF-8 (decoded once).</summary>
    public string Text => _text ??= Encoding.UTF8.GetString(Bytes);
}
