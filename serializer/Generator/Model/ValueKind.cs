namespace Tollo.Generator.Model;

/// <summary>How a value of a member's type is written and read.</summary>
internal enum ValueKind
{
    /// <summary>Plain data: its raw image.</summary>
    Plain,
    /// <summary>A Boolean: one byte, 01 or 00.</summary>
    Bool,
    /// <summary>Optional plain data: a flag byte, then the raw image.</summary>
    NullablePlain,
    /// <summary>Text in the UTF-16 form.</summary>
    String,
    /// <summary>Array of plain data (or of optional plain data), one block.</summary>
    PlainArray,
    /// <summary>List of plain data (or of optional plain data), one block.</summary>
    PlainList,
    /// <summary>Dictionary of plain keys and values: key-then-value records.</summary>
    PlainDictionary,
    /// <summary>Array of any other supported element: header, then each element.</summary>
    Array,
    /// <summary>List of any other supported element: header, then each element.</summary>
    List,
    /// <summary>List of texts: header, then each text inside a length-framed block.</summary>
    FramedStringList,
    /// <summary>Dictionary of any other supported keys and values: header, then key and value in turn.</summary>
    Dictionary,
    /// <summary>A type with a generated serializer.</summary>
    Nested,
    /// <summary>An optional struct with a generated serializer: a flag byte, then the value.</summary>
    NullableNested,
}
