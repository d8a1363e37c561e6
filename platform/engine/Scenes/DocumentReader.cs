/*
 * Turns JSON bytes into ObjectNode and ComponentNode trees without creating any scene object.
 * SceneDocument.Parse first calls ParseRoot for a root element, walks the root's keys itself, and
 * hands each entry of "objects" to ReadObject, which recurses into children and uses ReadComponent
 * and ReadVector for the rest. A "where" label grows with each level, so an error can name the
 * exact place, such as objects[0].children[1].position. Component type names and field values are
 * not checked against real types here; ObjectBuilder and MemberWriter do that when the tree is
 * built.
 */
using System.Numerics;
using System.Text.Json;

namespace Orvel.Engine.Scenes;

/// <summary>
/// Reads the JSON form shared by scene documents and templates. An object is
/// <c>{ "name", "active"?, "position"? [x,y,z], "scale"? [x,y,z], "components"? [ { "type", "fields"? {..} } ], "children"? [..] }</c>.
/// Every problem is reported as an <see cref="InvalidDataException"/> naming the source and the problem.
/// </summary>
internal static class DocumentReader
{
    /// <summary>
    /// MaxDepth stays at its default of 64, so deeper nesting fails in ParseRoot as malformed JSON,
    /// which also bounds the recursion in ReadObject.
    /// </summary>
    private static readonly JsonDocumentOptions Options = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    internal static JsonElement ParseRoot(ReadOnlyMemory<byte> bytes, string source)
    {
        try
        {
            var span = bytes.Span;
            // The parser rejects a UTF-8 byte order mark, so the three bytes are skipped when
            // present.
            int skip = span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? 3 : 0;
            using var doc = JsonDocument.Parse(bytes[skip..], Options);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw Fail(source, "the document must be a JSON object");
            }
            // The document is disposed on return, and its elements die with it; the clone owns its
            // data and stays readable.
            return doc.RootElement.Clone();
        }
        catch (JsonException e)
        {
            throw Fail(source, "malformed JSON: " + e.Message, e);
        }
    }

    internal static ObjectNode ReadObject(JsonElement element, string source, string where)
    {
        if (element.ValueKind != JsonValueKind.Object)
        {
            throw Fail(source, $"{where} must be a JSON object");
        }
        // These values stand for absent keys, except that a name left null is rejected after the
        // loop.
        string? name = null;
        bool active = true;
        Vector3 position = Vector3.Zero;
        Vector3 scale = Vector3.One;
        var components = new List<ComponentNode>();
        var children = new List<ObjectNode>();
        // Keys may come in any order and may repeat. A repeated name, active, position or scale
        // takes the last value, while repeated arrays append: "children" with two items and then
        // with one gives three children.
        foreach (var property in element.EnumerateObject())
        {
            switch (property.Name)
            {
                case "name":
                    name = property.Value.ValueKind == JsonValueKind.String ? property.Value.GetString() : throw Fail(source, $"{where}: \"name\" must be a string");
                    break;
                case "active":
                    active = property.Value.ValueKind switch
                    {
                        JsonValueKind.True => true,
                        JsonValueKind.False => false,
                        _ => throw Fail(source, $"{where}: \"active\" must be true or false"),
                    };
                    break;
                case "position":
                    position = ReadVector(property.Value, source, where + ".position");
                    break;
                case "scale":
                    scale = ReadVector(property.Value, source, where + ".scale");
                    break;
                case "components":
                    int c = 0;
                    foreach (var item in ReadArray(property.Value, source, where + ".components"))
                    {
                        components.Add(ReadComponent(item, source, $"{where}.components[{c++}]"));
                    }
                    break;
                case "children":
                    int k = 0;
                    foreach (var item in ReadArray(property.Value, source, where + ".children"))
                    {
                        children.Add(ReadObject(item, source, $"{where}.children[{k++}]"));
                    }
                    break;
                // Names match by exact case, so "Name" or a misspelt key fails here instead of
                // silently leaving a default.
                default:
                    throw Fail(source, $"{where}: unknown key \"{property.Name}\"");
            }
        }
        if (string.IsNullOrEmpty(name))
        {
            throw Fail(source, $"{where}: an object needs a non-empty \"name\"");
        }
        // Reference paths are split at '/', so an object named "a/b" would be looked up as child b
        // of a.
        if (name.Contains('/'))
        {
            throw Fail(source, $"{where}: object name \"{name}\" must not contain '/'");
        }
        return new ObjectNode(name, active, position, scale, components, children);
    }

    /// <summary>
    /// An absent key leaves the caller's list empty, but an explicit null fails here.
    /// </summary>
    internal static JsonElement.ArrayEnumerator ReadArray(JsonElement element, string source, string where) =>
        element.ValueKind == JsonValueKind.Array ? element.EnumerateArray() : throw Fail(source, $"{where} must be an array");

    /// <summary>
    /// Returns the exception instead of throwing, so callers can write "throw Fail(...)" inside
    /// expressions.
    /// </summary>
    internal static InvalidDataException Fail(string source, string problem, Exception? inner = null) =>
        new($"{source}: {problem}.", inner);

    private static ComponentNode ReadComponent(JsonElement element, string source, string where)
    {
        if (element.ValueKind != JsonValueKind.Object)
        {
            throw Fail(source, $"{where} must be a JSON object");
        }
        string? type = null;
        var fields = new List<KeyValuePair<string, JsonElement>>();
        foreach (var property in element.EnumerateObject())
        {
            switch (property.Name)
            {
                case "type":
                    // A value that is not a string becomes null and gets the same error as a
                    // missing type.
                    type = property.Value.ValueKind == JsonValueKind.String ? property.Value.GetString() : null;
                    break;
                case "fields":
                    if (property.Value.ValueKind != JsonValueKind.Object)
                    {
                        throw Fail(source, $"{where}: \"fields\" must be a JSON object");
                    }
                    foreach (var field in property.Value.EnumerateObject())
                    {
                        // A list keeps document order and repeated names, and MemberWriter.Apply
                        // goes through the entries in that order.
                        fields.Add(new(field.Name, field.Value.Clone()));
                    }
                    break;
                default:
                    throw Fail(source, $"{where}: unknown key \"{property.Name}\"");
            }
        }
        if (string.IsNullOrWhiteSpace(type))
        {
            throw Fail(source, $"{where}: a component needs a \"type\" string");
        }
        return new ComponentNode(type, fields);
    }

    private static Vector3 ReadVector(JsonElement element, string source, string where)
    {
        // The length check keeps the index into the three-float buffer in range.
        if (element.ValueKind != JsonValueKind.Array || element.GetArrayLength() != 3)
        {
            throw Fail(source, $"{where} must be an array of three numbers");
        }
        Span<float> v = stackalloc float[3];
        int i = 0;
        foreach (var item in element.EnumerateArray())
        {
            // The kind is tested first because TryGetSingle throws on anything but a number. The
            // finite test catches overflow: 1e39 is valid JSON but reads as infinity in a float.
            if (item.ValueKind != JsonValueKind.Number || !item.TryGetSingle(out v[i]) || !float.IsFinite(v[i]))
            {
                throw Fail(source, $"{where} must be an array of three finite numbers");
            }
            i++;
        }
        return new Vector3(v[0], v[1], v[2]);
    }
}
