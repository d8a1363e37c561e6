namespace Tollo.Generator.Model;

/// <summary>One collected field or property, in write order.</summary>
/// <param name="Name">Member name as written in code.</param>
/// <param name="Value">How its value is written and read.</param>
/// <param name="CanAssign">Assignable by a plain statement (not read-only, not init-only).</param>
/// <param name="CanInit">Assignable in an object initializer (settable or init-only).</param>
/// <param name="CtorIndex">Position among the constructor arguments, or -1.</param>
internal sealed record MemberModel(string Name, ValueModel Value, bool CanAssign, bool CanInit, int CtorIndex);
