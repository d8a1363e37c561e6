/*
 * Turns the JSON bytes of a data asset into a populated DataAsset. Read collects the "type" and
 * "fields" keys in whatever order they come, then checks the type, constructs it and lets
 * MemberWriter fill in the fields. Bad input throws through DocumentReader.Fail, while null means
 * the asset is not of the requested type.
 */
using System.Text.Json;
using Orvel.Engine.Scenes;

namespace Orvel.Engine.Resources;

/// <summary>Reads data-asset documents.</summary>
internal static class DataAssetReader
{
    internal static DataAsset? Read(byte[] bytes, string source, Type requested)
    {
        var root = DocumentReader.ParseRoot(bytes, source);
        // Stands when the document has no "type" key; an abstract requested type then fails the
        // check below.
        Type type = requested;
        var fields = new List<KeyValuePair<string, JsonElement>>();
        foreach (var property in root.EnumerateObject())
        {
            switch (property.Name)
            {
                case "type":
                    // A non-string value becomes null and is rejected like an unknown name.
                    string? name = property.Value.ValueKind == JsonValueKind.String ? property.Value.GetString() : null;
                    type = (name == null ? null : TypeResolver.Find(name))
                        ?? throw DocumentReader.Fail(source, $"unknown data asset type '{name}'");
                    break;
                case "fields":
                    if (property.Value.ValueKind != JsonValueKind.Object)
                    {
                        throw DocumentReader.Fail(source, "\"fields\" must be a JSON object");
                    }
                    foreach (var field in property.Value.EnumerateObject())
                    {
                        // Clone keeps the value usable even after its JsonDocument is disposed.
                        fields.Add(new(field.Name, field.Value.Clone()));
                    }
                    break;
                default:
                    throw DocumentReader.Fail(source, $"unknown key \"{property.Name}\"");
            }
        }
        if (!typeof(DataAsset).IsAssignableFrom(type) || type.IsAbstract)
        {
            if (!typeof(DataAsset).IsAssignableFrom(type))
            {
                throw DocumentReader.Fail(source, $"type '{type.FullName}' is not a data asset type");
            }
            throw DocumentReader.Fail(source, $"data asset type '{type.FullName}' is abstract; the document must name a concrete \"type\"");
        }
        // Requesting a base type accepts a document naming a derived one; the reverse gives null.
        if (!requested.IsAssignableFrom(type))
        {
            return null;
        }
        DataAsset asset;
        try
        {
            asset = (DataAsset)Activator.CreateInstance(type, nonPublic: true)!;
        }
        catch (Exception e) when (e is MissingMethodException or System.Reflection.TargetInvocationException)
        {
            // A throwing constructor arrives wrapped, so the inner message is the useful one.
            throw DocumentReader.Fail(source, $"data asset type '{type.FullName}' cannot be constructed: {e.InnerException?.Message ?? e.Message}", e);
        }
        MemberWriter.Apply(asset, fields, source, "fields", null);
        return asset;
    }
}
