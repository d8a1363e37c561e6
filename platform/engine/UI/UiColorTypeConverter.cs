using System.ComponentModel;
using System.Globalization;

namespace Orvel.Engine.UI;

/// <summary>Converts between <see cref="UiColor"/> and its "#RRGGBBAA" text.</summary>
public sealed class UiColorTypeConverter : TypeConverter
{
    /// <inheritdoc />
    public override bool CanConvertFrom(ITypeDescriptorContext? context, Type sourceType) =>
        sourceType == typeof(string) || base.CanConvertFrom(context, sourceType);

    /// <inheritdoc />
    public override object? ConvertFrom(ITypeDescriptorContext? context, CultureInfo? culture, object value) =>
        value is string text ? UiColor.Parse(text) : base.ConvertFrom(context, culture, value);

    /// <inheritdoc />
    public override object? ConvertTo(ITypeDescriptorContext? context, CultureInfo? culture, object? value, Type destinationType) =>
        destinationType == typeof(string) && value is UiColor color ? color.ToString() : base.ConvertTo(context, culture, value, destinationType);
}
