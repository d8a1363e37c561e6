using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using Orvel.Engine.Scene;

namespace Orvel.Engine.Scenes;

/// <summary>Sets public fields and properties (and <see cref="StoredFieldAttribute"/> fields) from document values.</summary>
internal static class MemberWriter
{
    internal static readonly JsonSerializerOptions ValueOptions = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = true,
        AllowTrailingCommas = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        Converters = { new JsonStringEnumConverter() },
    };

    /// <summary>A reference to another object of the document, filled in once every object exists.</summary>
    internal readonly record struct PendingReference(object Target, MemberInfo Member, Type MemberType, string Path, string Where);

    internal static void Apply(object target, IReadOnlyList<KeyValuePair<string, JsonElement>> fields, string source, string where, List<PendingReference>? references)
    {
        var type = target.GetType();
        foreach (var (name, value) in fields)
        {
            var member = FindMember(type, name)
                ?? throw DocumentReader.Fail(source, $"{where}: type '{type.FullName}' has no settable field or property \"{name}\"");
            var memberType = member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;
            if (IsReference(memberType))
            {
                if (value.ValueKind == JsonValueKind.Null)
                {
                    Set(member, target, null);
                    continue;
                }
                if (references == null || value.ValueKind != JsonValueKind.Object || !value.TryGetProperty("ref", out var path) || path.ValueKind != JsonValueKind.String)
                {
                    throw DocumentReader.Fail(source, $"{where}.{name}: a scene reference must be {{ \"ref\": \"path/to/object\" }} or null");
                }
                references.Add(new PendingReference(target, member, memberType, path.GetString()!, $"{where}.{name}"));
                continue;
            }
            object? converted;
            try
            {
                converted = value.Deserialize(memberType, ValueOptions);
            }
            catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
            {
                throw DocumentReader.Fail(source, $"{where}.{name}: value does not fit type '{memberType.FullName}': {e.Message}", e);
            }
            try
            {
                Set(member, target, converted);
            }
            catch (TargetInvocationException e) when (e.InnerException != null)
            {
                throw DocumentReader.Fail(source, $"{where}.{name}: setting the value failed: {e.InnerException.Message}", e.InnerException);
            }
        }
    }

    internal static void Resolve(PendingReference reference, SceneObject? found, string source)
    {
        object? value = found;
        if (found != null && reference.MemberType != typeof(SceneObject))
        {
            value = found.GetComponent(reference.MemberType);
        }
        if (value == null)
        {
            string what = found == null ? "no object at that path" : $"the object has no '{reference.MemberType.FullName}' component";
            throw DocumentReader.Fail(source, $"{reference.Where}: reference \"{reference.Path}\" cannot be resolved ({what})");
        }
        Set(reference.Member, reference.Target, value);
    }

    private static bool IsReference(Type type) => type == typeof(SceneObject) || typeof(SceneComponent).IsAssignableFrom(type);

    private static MemberInfo? FindMember(Type type, string name)
    {
        return Find(type, name, StringComparison.Ordinal) ?? Find(type, name, StringComparison.OrdinalIgnoreCase);
    }

    private static MemberInfo? Find(Type type, string name, StringComparison comparison)
    {
        for (var t = type; t != null && t != typeof(object) && t != typeof(SceneComponent); t = t.BaseType)
        {
            foreach (var field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (!field.IsInitOnly && string.Equals(field.Name, name, comparison) && (field.IsPublic || field.IsDefined(typeof(StoredFieldAttribute), true)))
                {
                    return field;
                }
            }
            foreach (var property in t.GetProperties(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly))
            {
                if (property.SetMethod is { IsPublic: true } && property.GetIndexParameters().Length == 0 && string.Equals(property.Name, name, comparison))
                {
                    return property;
                }
            }
        }
        return null;
    }

    private static void Set(MemberInfo member, object target, object? value)
    {
        if (member is FieldInfo field)
        {
            field.SetValue(target, value);
        }
        else
        {
            ((PropertyInfo)member).SetValue(target, value);
        }
    }
}
