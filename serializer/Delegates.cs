namespace Tollo.Core;

/// <summary>Writes <paramref name="value"/>.</summary>
public delegate void SerializeDelegate<TVal>(TVal value, ref Writer writer);

/// <summary>Writes a type-erased value.</summary>
public delegate void SerializeDelegateBoxed(object? value, ref Writer writer);

/// <summary>Reads a fresh value.</summary>
public delegate void DeserializeDelegate<T>(out T result, ref Reader reader);

/// <summary>Reads into the caller's existing value, reusing it where it can.</summary>
public delegate void DeserializeDelegateRef<T>(ref T result, ref Reader reader);

/// <summary>Reads a fresh type-erased value.</summary>
public delegate object? DeserializeDelegateBoxed(ref Reader reader);

/// <summary>Reads into the caller's existing type-erased value.</summary>
public delegate void DeserializeDelegateRefBoxed(ref object? value, ref Reader reader);

/// <summary>The exact number of bytes <paramref name="value"/> serializes to.</summary>
public delegate long SizeOfDelegate<T>(T value);

/// <summary>Writes <paramref name="value"/> into a span measured with the matching <see cref="SizeOfDelegate{T}"/>.</summary>
public delegate void WriteToDelegate<T>(T value, ref SpanWriter writer);
