using System.Text;

namespace Orvel.Engine.Resources;

/// <summary>A resource read as raw bytes, with a UTF-8 text view.</summary>
public sealed class TextAsset
{
    private string? _text;

    /// <summary>Wraps bytes as a text asset (asset bundles make them this way too).</summary>
    public TextAsset(string name, byte[] bytes)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        Bytes = bytes ?? throw new ArgumentNullException(nameof(bytes));
    }

    /// <summary>The asset's name (its path without extension).</summary>
    public string Name { get; }

    /// <summary>The raw bytes.</summary>
    public byte[] Bytes { get; }

    /// <summary>The bytes decoded as UTF-8, without a leading byte-order mark.</summary>
    public string Text
    {
        get
        {
            if (_text == null)
            {
                var span = Bytes.AsSpan();
                if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
                {
                    span = span[3..];
                }
                _text = Encoding.UTF8.GetString(span);
            }
            return _text;
        }
    }
}
