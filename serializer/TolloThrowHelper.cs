using System.ComponentModel;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Runtime.CompilerServices;

namespace Tollo.Core;

/// <summary>
/// The errors of malformed data and missing registrations, raised off the hot paths: each throw lives in a method
/// of its own that is never inlined, so the callers stay small. Generated serializers call these too.
/// </summary>
[EditorBrowsable(EditorBrowsableState.Never)]
public static class TolloThrowHelper
{
    internal const string TooShortMessage = "The data is too short for the value being read.";

    /// <summary>The data ends before the value being read, or a count claims more than the data holds.</summary>
    [DoesNotReturn]
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void ThrowDataTooShort() => throw new ArgumentOutOfRangeException("data", TooShortMessage);

    /// <summary>The type id at the front of a value is not one the reader knows.</summary>
    [DoesNotReturn]
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void ThrowUnknownTypeId(int id) => throw UnknownTypeId(id);

    /// <summary>A value's runtime type has no registered serializer.</summary>
    [DoesNotReturn]
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void ThrowSerializerNotFound(Type runtimeType) =>
        throw new TolloException("Serializer not found for type " + runtimeType.FullName);

    /// <summary>A dictionary key read from the data is null, which no dictionary can hold.</summary>
    [DoesNotReturn]
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void ThrowNullKey() =>
        throw new TolloException("The data holds a null dictionary key; the value was not written by this serializer or is damaged.");

    [DoesNotReturn]
    [MethodImpl(MethodImplOptions.NoInlining)]
    internal static void ThrowOutOfRange(string paramName, string message) => throw new ArgumentOutOfRangeException(paramName, message);

    /// <summary>A payload whose byte count does not fit in a signed 32-bit integer.</summary>
    [DoesNotReturn]
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void ThrowPayloadTooLarge() => throw new OverflowException("The payload is larger than 2147483647 bytes.");

    /// <summary>A type's own serializer or deserializer is needed but none was registered.</summary>
    [DoesNotReturn]
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void ThrowNotRegistered(Type type) => throw TolloHelper.RegistrationError(type);

    internal static TolloException UnknownTypeId(int id) =>
        new("Deserializer not found for type with id " + id.ToString(CultureInfo.InvariantCulture));

    [DoesNotReturn]
    [MethodImpl(MethodImplOptions.NoInlining)]
    internal static void ThrowNestingTooDeep(int limit) =>
        throw new TolloNestingLimitException(limit, "The data nests values more than " + limit.ToString(CultureInfo.InvariantCulture) +
            " levels deep, beyond the reader's limit; if such data is expected, raise Reader.DefaultMaxDepth.");

    [DoesNotReturn]
    [MethodImpl(MethodImplOptions.NoInlining)]
    internal static void ThrowStackExhausted(int depth) =>
        throw new TolloNestingLimitException(depth, "The data nests values " + depth.ToString(CultureInfo.InvariantCulture) +
            " levels deep, more than the stack of this thread can hold; read it on a thread with a larger stack or lower Reader.DefaultMaxDepth.");
}
