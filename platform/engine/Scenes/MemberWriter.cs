using System.Collections.Concurrent;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using Orvel.Engine.Scene;
using Orvel.Engine.UI;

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

    /// <summary>Members found by type and document name; a name a type does not have is not kept (it fails the load).</summary>
    private static readonly ConcurrentDictionary<(Type Type, string Name), MemberInfo> Members = new();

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
                if (!TryReadPlain(value, memberType, out converted))
                {
                    converted = value.Deserialize(memberType, ValueOptions);
                }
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

    /// <summary>
    /// Values of the common member types read straight from the element, as the serializer would read them, without
    /// its per-type set-up on a cold start. Anything else, and any value these do not take, goes to the serializer,
    /// which then gives its own result or error.
    /// </summary>
    private static bool TryReadPlain(JsonElement value, Type type, out object? result)
    {
        switch (value.ValueKind)
        {
            case JsonValueKind.String when type == typeof(string):
                result = value.GetString();
                return true;
            case JsonValueKind.String when type == typeof(UiColor):
                if (UiColor.TryParse(value.GetString()!, out var color))
                {
                    result = color;
                    return true;
                }
                break;
            case JsonValueKind.String when type.IsEnum:
                // Only a member's own name: numbers, lists and names the enum renames for JSON are the serializer's.
                string name = value.GetString()!;
                if (Enum.IsDefined(type, name) && !HasJsonNames(type))
                {
                    result = Enum.Parse(type, name);
                    return true;
                }
                break;
            case JsonValueKind.String when type == typeof(byte[]):
                // Base64, as the serializer reads bytes; text that is not base64 gets the serializer's own error.
                if (value.TryGetBytesFromBase64(out byte[]? bytes))
                {
                    result = bytes;
                    return true;
                }
                break;
            case JsonValueKind.Null when type == typeof(string) || type == typeof(byte[]):
                result = null;
                return true;
            case JsonValueKind.True or JsonValueKind.False when type == typeof(bool):
                result = value.GetBoolean();
                return true;
            case JsonValueKind.Number:
                if (type == typeof(float) && value.TryGetSingle(out float single))
                {
                    result = single;
                    return true;
                }
                if (type == typeof(int) && value.TryGetInt32(out int int32))
                {
                    result = int32;
                    return true;
                }
                if (type == typeof(double) && value.TryGetDouble(out double real))
                {
                    result = real;
                    return true;
                }
                if (type == typeof(long) && value.TryGetInt64(out long int64))
                {
                    result = int64;
                    return true;
                }
                break;
        }
        result = null;
        return false;
    }

    /// <summary>Whether an enum gives any member a JSON name of its own.</summary>
    private static bool HasJsonNames(Type enumType)
    {
        foreach (var field in enumType.GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            if (field.IsDefined(typeof(JsonStringEnumMemberNameAttribute), false))
            {
                return true;
            }
        }
        return false;
    }

    private static bool IsReference(Type type) => type == typeof(SceneObject) || typeof(SceneComponent).IsAssignableFrom(type);

    /// <summary>Looks the member and its setter up ahead (on any thread), so that setting it later finds them made.</summary>
    internal static void Warm(Type type, string name)
    {
        if (FindMember(type, name) is PropertyInfo property && (!Setters.TryGetValue(property, out var setter) || ReferenceEquals(setter, SetOnce)))
        {
            MakeSetter(property);
        }
    }

    private static MemberInfo? FindMember(Type type, string name)
    {
        if (Members.TryGetValue((type, name), out var cached))
        {
            return cached;
        }
        var found = Find(type, name, StringComparison.Ordinal) ?? Find(type, name, StringComparison.OrdinalIgnoreCase);
        if (found != null)
        {
            Members.TryAdd((type, name), found);
        }
        return found;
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

    /// <summary>
    /// Sets the member. A property set more than once, or looked up ahead, is set through a typed delegate made once,
    /// not through a reflection call, which the runtime would compile a stub for on the main thread; its first set
    /// is a plain reflection call, which costs no compiling. A setter's own exception comes out wrapped in
    /// <see cref="TargetInvocationException"/> either way.
    /// </summary>
    private static void Set(MemberInfo member, object target, object? value)
    {
        if (member is FieldInfo field)
        {
            field.SetValue(target, value);
            return;
        }
        var property = (PropertyInfo)member;
        if (!Setters.TryGetValue(property, out var setter))
        {
            Setters.TryAdd(property, SetOnce);
            property.SetValue(target, value);
            return;
        }
        if (ReferenceEquals(setter, SetOnce))
        {
            setter = MakeSetter(property);
        }
        if (setter == null)
        {
            property.SetValue(target, value);
            return;
        }
        try
        {
            setter(target, value);
        }
        catch (Exception e)
        {
            throw new TargetInvocationException(e);
        }
    }

    /// <summary>Typed setters by property: <see cref="SetOnce"/> after a first set, null where a property can have none.</summary>
    private static readonly ConcurrentDictionary<PropertyInfo, Action<object, object?>?> Setters = new();

    /// <summary>Marks a property set once by reflection, with no typed setter made yet.</summary>
    private static readonly Action<object, object?> SetOnce = static (_, _) => { };

    private static readonly MethodInfo TypedSetterMethod = typeof(MemberWriter).GetMethod(nameof(TypedSetter), BindingFlags.NonPublic | BindingFlags.Static)!;

    /// <summary>Makes and keeps the property's typed setter; null for a value-type owner or a by-ref-like value.</summary>
    private static Action<object, object?>? MakeSetter(PropertyInfo property)
    {
        var setMethod = property.SetMethod!;
        var owner = setMethod.DeclaringType!;
        Action<object, object?>? setter = null;
        if (!owner.IsValueType && !owner.ContainsGenericParameters && !property.PropertyType.IsByRefLike && !property.PropertyType.IsPointer)
        {
            try
            {
                setter = (Action<object, object?>)TypedSetterMethod.MakeGenericMethod(owner, property.PropertyType).Invoke(null, [setMethod])!;
            }
            catch (Exception e) when (e is ArgumentException or NotSupportedException or TargetInvocationException)
            {
                setter = null;
            }
        }
        Setters[property] = setter;
        return setter;
    }

    private static Action<object, object?> TypedSetter<TOwner, TValue>(MethodInfo setMethod)
        where TOwner : class
    {
        var set = setMethod.CreateDelegate<Action<TOwner, TValue>>();
        return (target, value) => set((TOwner)target, (TValue)value!);
    }
}
