/*
 * Sends raw JSON values through a complete scene load into a Holder component and inspects the
 * field or the error that results. Two data tables feed the two theories; Load wraps one value in
 * a one-object scene document, loads it through SceneManager and hands back the filled component.
 * The scene manager is static, so Load resets it once the component is fetched, and the collection
 * keeps tests that share it from running at once.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Orvel.Engine.Scene;
using Orvel.Engine.Scenes;
using Orvel.Engine.UI;

namespace Orvel.Engine.Tests.Scenes;

/// <summary>
/// Values of the common member types are read without the serializer; each must come out as the serializer reads it,
/// and a value the serializer refuses must still be refused with the member named.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class MemberValueTests
{
    public static TheoryData<string, string, object?> Read => new()
    {
        // Member, JSON value, what the member holds afterwards.
        { nameof(Holder.Text), "\"héllo\"", "héllo" },
        { nameof(Holder.Text), "null", null },
        { nameof(Holder.Whole), "-7", -7 },
        { nameof(Holder.Real), "0.1", 0.1f },
        { nameof(Holder.Real), "3", 3f },
        { nameof(Holder.Double), "0.1", 0.1 },
        { nameof(Holder.Long), "9000000000", 9_000_000_000L },
        { nameof(Holder.Flag), "true", true },
        { nameof(Holder.Tint), "\"#FF000080\"", new UiColor(255, 0, 0, 128) },
        { nameof(Holder.Align), "\"Center\"", HorizontalAlign.Center },
        { nameof(Holder.Bytes), "\"AQID/w==\"", new byte[] { 1, 2, 3, 255 } },
        { nameof(Holder.Bytes), "\"\"", Array.Empty<byte>() },
        { nameof(Holder.Bytes), "null", null },
        // Left to the serializer: another case, a number.
        { nameof(Holder.Align), "\"right\"", HorizontalAlign.Right },
        { nameof(Holder.Align), "2", (HorizontalAlign)2 },
        // A member renamed for JSON is known by its JSON name only.
        { nameof(Holder.Speed), "\"fast\"", Pace.Quick },
    };

    /// <summary>
    /// Refusals differ in cause: 3000000000 exceeds the int maximum of 2147483647, "7" is a string
    /// and not a number, "Quick" is the C# name of a value whose JSON name is "fast", and the two
    /// base64 strings have a length that is not a multiple of four and padding before the end.
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        { nameof(Holder.Whole), "1.5" },
        { nameof(Holder.Whole), "\"7\"" },
        { nameof(Holder.Whole), "3000000000" },
        { nameof(Holder.Text), "5" },
        { nameof(Holder.Flag), "1" },
        { nameof(Holder.Tint), "\"red\"" },
        { nameof(Holder.Align), "\"Middle\"" },
        { nameof(Holder.Speed), "\"Quick\"" },
        { nameof(Holder.Bytes), "\"AQI\"" },
        { nameof(Holder.Bytes), "\"AQ=D\"" },
        { nameof(Holder.Bytes), "5" },
    };

    [Theory]
    [MemberData(nameof(Read))]
    public void CommonValuesComeOutAsTheSerializerReadsThem(string member, string json, object? expected)
    {
        var holder = Load(member, json);
        var field = typeof(Holder).GetField(member)!;
        Assert.Equal(expected, field.GetValue(holder));
        // Guards the table itself: the expected value must also be what the serializer yields with
        // the loader's own options.
        Assert.Equal(JsonSerializer.Deserialize(json, field.FieldType, MemberWriter.ValueOptions), field.GetValue(holder));
    }

    [Theory]
    [MemberData(nameof(Refused))]
    public void ValuesTheSerializerRefusesAreStillRefused(string member, string json)
    {
        var e = Assert.Throws<InvalidDataException>(() => Load(member, json));
        Assert.Contains($".{member}: value does not fit type", e.Message);
    }

    private static Holder Load(string member, string json)
    {
        // The json text is spliced in as it stands, so string values must carry their own quotes.
        // With two dollar signs, single braces are literal and double ones interpolate.
        string document = $$"""
            { "name": "ValueScene", "objects": [ { "name": "Holder", "components": [
              { "type": "{{typeof(Holder).FullName}}, {{typeof(Holder).Assembly.GetName().Name}}", "fields": { "{{member}}": {{json}} } } ] } ] }
            """;
        var scene = SceneDocument.Parse(Encoding.UTF8.GetBytes(document), "values");
        SceneManager.LoadScene(scene);
        try
        {
            return SceneManager.FindObject("Holder")!.GetComponent<Holder>()!;
        }
        finally
        {
            // Runs after the component is fetched; callers go on reading fields from the returned
            // object.
            SceneManager.Reset();
        }
    }

    public enum Pace
    {
        /// <summary>
        /// Slow is the zero value, so a Speed that was not written cannot pass for Quick.
        /// </summary>
        Slow,
        [JsonStringEnumMemberName("fast")]
        Quick,
    }

    /// <summary>One member of each common type.</summary>
    public sealed class Holder : SceneComponent
    {
        /// <summary>
        /// Text and Bytes start out non-null and non-empty, so the null and empty cases show that
        /// the load wrote the member.
        /// </summary>
        public string? Text = "unset";
        public int Whole;
        public float Real;
        public double Double;
        public long Long;
        public bool Flag;
        public UiColor Tint;
        public HorizontalAlign Align;
        public Pace Speed;
        public byte[]? Bytes = [9];
    }
}
