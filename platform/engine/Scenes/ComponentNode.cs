using System.Text.Json;

namespace Orvel.Engine.Scenes;

/// <summary>A component in a document: its type name and the values of its public fields and properties.</summary>
/// <param name="TypeName">Full type name, optionally followed by ", AssemblyName".</param>
/// <param name="Fields">Member name to JSON value, in document order.</param>
public sealed record ComponentNode(string TypeName, IReadOnlyList<KeyValuePair<string, JsonElement>> Fields);
