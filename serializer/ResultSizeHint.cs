using System.Reflection;
using System.Runtime.CompilerServices;

namespace Tollo.Core;

/// <summary>
/// The size a value of type T is expected to serialize to, for the types whose usual form has a size known
/// up front: plain-data arrays (header and raw images) and texts (UTF-16 form). A type whose serializer
/// once writes a different size is never predicted again, so a custom form costs at most one spare array.
/// </summary>
internal static class ResultSizeHint<T>
{
    private const int NoHint = -1;

    // 2 for text (one UTF-16 code unit per char), the element size for plain-data arrays, else NoHint.
    // One field, so the hot path reads one static; a miss sets it to NoHint for good.
    private static int _unitSize = ComputeUnitSize();

    /// <summary>The expected byte count of <paramref name="value"/>, or -1 when there is no hint.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Predict(T value)
    {
        int unitSize = _unitSize;
        if (unitSize == NoHint)
        {
            return NoHint;
        }

        if (value is null)
        {
            return 1;
        }

        int length = value is string text ? text.Length : Unsafe.As<Array>(value).Length;
        long bytes = (long)length * unitSize + 4;
        return bytes > Array.MaxLength ? NoHint : (int)bytes;
    }

    /// <summary>Stops predicting for T after its serializer wrote a size other than the hint.</summary>
    public static void Missed() => _unitSize = NoHint;

    private static int ComputeUnitSize()
    {
        Type type = typeof(T);
        if (type == typeof(string))
        {
            return 2;
        }

        if (!type.IsSZArray)
        {
            return NoHint;
        }

        Type element = type.GetElementType()!;
        if (Nullable.GetUnderlyingType(element) is not null)
        {
            // Optional elements take 1 or 1 + size bytes each: no size up front.
            return NoHint;
        }

        try
        {
            MethodInfo containsReferences = typeof(RuntimeHelpers)
                .GetMethod(nameof(RuntimeHelpers.IsReferenceOrContainsReferences))!
                .MakeGenericMethod(element);
            if ((bool)containsReferences.Invoke(null, null)!)
            {
                return NoHint;
            }

            return RuntimeHelpers.SizeOf(element.TypeHandle);
        }
        catch (Exception e) when (e is NotSupportedException or InvalidOperationException or ArgumentException or TargetInvocationException)
        {
            // Without runtime generic instantiation there is simply no hint.
            return NoHint;
        }
    }
}
