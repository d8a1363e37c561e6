/*
 * Turns a colour into a JSON string and back through UiColor's own TryParse and ToString, so a
 * written value reads back equal.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Orvel.Engine.UI;

/// <summary>Reads and writes <see cref="UiColor"/> as a "#RRGGBBAA" string.</summary>
public sealed class UiColorJsonConverter : JsonConverter<UiColor>
{
    /// <inheritdoc />
    public override UiColor Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        // GetString would throw InvalidOperationException on a number, so other tokens, null
        // included, are rejected first.
        if (reader.TokenType != JsonTokenType.String)
        {
            throw new JsonException("A colour must be a string such as \"#RRGGBBAA\".");
        }
        string? text = reader.GetString();
        // TryParse trims whitespace and needs no '#', so "336699" is accepted and gets alpha 255.
        if (text == null || !UiColor.TryParse(text, out var color))
        {
            throw new JsonException("A colour must be written as #RRGGBB or #RRGGBBAA.");
        }
        return color;
    }

    /// <inheritdoc />
    public override void Write(Utf8JsonWriter writer, UiColor value, JsonSerializerOptions options) =>
        writer.WriteStringValue(value.ToString());
}
