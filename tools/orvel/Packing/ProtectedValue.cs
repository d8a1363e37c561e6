namespace Orvel.Tools.Packing;

/// <summary>One declared protected value: a JSON value in a package asset.</summary>
/// <param name="Asset">The asset's location ("Assets/...").</param>
/// <param name="Pointer">Where the value sits in the asset's JSON, as a JSON pointer ("/protectedGoal", "/targets/0/points").</param>
/// <param name="Type">What it holds.</param>
public sealed record ProtectedValue(string Asset, string Pointer, ProtectedValueType Type);
