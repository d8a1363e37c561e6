namespace Orvel.Engine.Resources;

/// <summary>
/// Base of typed data records stored as resources. The document is
/// <c>{ "type"?: "Namespace.Type", "fields": { "member": value, ... } }</c>; public fields and properties
/// (and <see cref="Scene.StoredFieldAttribute"/> fields) are set from it. Byte arrays are base64 text.
/// </summary>
public abstract class DataAsset
{
    /// <summary>The asset's name (its path without extension), set when it is loaded.</summary>
    public string Name { get; internal set; } = string.Empty;
}
