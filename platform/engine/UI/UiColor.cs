using System.ComponentModel;
using System.Globalization;
using System.Text.Json.Serialization;

namespace Orvel.Engine.UI;

/// <summary>
/// An 8-bit RGBA colour. Documents write it as "#RRGGBBAA" (or "#RRGGBB", alpha 255); the JSON and
/// type converters accept that form so template fields of this type can be set from text.
/// </summary>
[JsonConverter(typeof(UiColorJsonConverter))]
[TypeConverter(typeof(UiColorTypeConverter))]
public readonly struct UiColor : IEquatable<UiColor>
{
    /// <summary>Makes a colour from its channels.</summary>
    public UiColor(byte r, byte g, byte b, byte a = 255)
    {
        R = r;
        G = g;
        B = b;
        A = a;
    }

    /// <summary>Red channel.</summary>
    public byte R { get; }

    /// <summary>Green channel.</summary>
    public byte G { get; }

    /// <summary>Blue channel.</summary>
    public byte B { get; }

    /// <summary>Alpha channel (255 is opaque).</summary>
    public byte A { get; }

    /// <summary>Opaque white.</summary>
    public static UiColor White => new(255, 255, 255);

    /// <summary>Fully transparent black.</summary>
    public static UiColor Transparent => new(0, 0, 0, 0);

    /// <summary>Parses "#RRGGBBAA" or "#RRGGBB" (the leading '#' is optional).</summary>
    /// <exception cref="FormatException">The text is not a colour in that form.</exception>
    public static UiColor Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return TryParse(text, out var color) ? color : throw new FormatException("A colour must be written as #RRGGBB or #RRGGBBAA.");
    }

    /// <summary>Parses "#RRGGBBAA" or "#RRGGBB"; false when the text is not in that form.</summary>
    public static bool TryParse(ReadOnlySpan<char> text, out UiColor color)
    {
        color = default;
        text = text.Trim();
        if (text.Length > 0 && text[0] == '#')
        {
            text = text[1..];
        }
        if (text.Length != 6 && text.Length != 8)
        {
            return false;
        }
        if (!uint.TryParse(text, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v))
        {
            return false;
        }
        if (text.Length == 6)
        {
            v = (v << 8) | 0xFF;
        }
        color = new UiColor((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    /// <summary>The colour with its alpha multiplied by a factor in 0..1.</summary>
    public UiColor MultiplyAlpha(float factor)
    {
        float f = Math.Clamp(factor, 0f, 1f);
        return new UiColor(R, G, B, (byte)MathF.Round(A * f));
    }

    /// <summary>The colour with another alpha.</summary>
    public UiColor WithAlpha(byte alpha) => new(R, G, B, alpha);

    /// <inheritdoc />
    public bool Equals(UiColor other) => R == other.R && G == other.G && B == other.B && A == other.A;

    /// <inheritdoc />
    public override bool Equals(object? obj) => obj is UiColor other && Equals(other);

    /// <inheritdoc />
    public override int GetHashCode() => (R << 24) | (G << 16) | (B << 8) | A;

    /// <summary>Equality of all four channels.</summary>
    public static bool operator ==(UiColor left, UiColor right) => left.Equals(right);

    /// <summary>Inequality of any channel.</summary>
    public static bool operator !=(UiColor left, UiColor right) => !left.Equals(right);

    /// <summary>The "#RRGGBBAA" form.</summary>
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"#{R:X2}{G:X2}{B:X2}{A:X2}");
}
