namespace Orvel.Tools.Packing;

/// <summary>What a protected value holds, as the game opens it with its cipher machine.</summary>
public enum ProtectedValueType
{
    /// <summary>A 32-bit whole number (a JSON number in the asset folder).</summary>
    Int32,

    /// <summary>A text (a JSON string in the asset folder).</summary>
    String,

    /// <summary>Raw bytes (base64 text in the asset folder).</summary>
    Bytes,
}
