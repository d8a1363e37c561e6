/*
 * Declares types that each exercise one way of choosing members or building an instance: opt-in
 * members, private state, ignored members, constructors, factories, records and init-only
 * properties. Where a member has no setter, its value can only arrive through the marked
 * constructor or factory.
 */
using Tollo.Core;

namespace Tollo.Generator.Tests.Types;

[TolloType(autoCollect: false)]
public sealed class MarkedOnly
{
    [TolloMember]
    public int Kept;

    /// <summary>
    /// Public but unmarked, so with autoCollect off it is left out.
    /// </summary>
    public int Skipped;

    [TolloMember]
    public string? AlsoKept { get; set; }
}

[TolloType(containNonPublicMembers: true)]
public sealed partial class WithPrivate
{
    private int _secret;

    public WithPrivate()
    {
    }

    public WithPrivate(int secret, string note)
    {
        _secret = secret;
        Note = note;
    }

    public int Secret => _secret;

    public string? Visible { get; set; }

    internal string? Note { get; private set; }
}

[TolloType]
public sealed class Ignored
{
    public int A;

    [TolloIgnore]
    public int B;
}

[TolloType]
public sealed class Immutable
{
    [TolloConstructor]
    public Immutable(int x, string? name)
    {
        X = x;
        Name = name;
    }

    public int X { get; }

    public string? Name { get; }

    /// <summary>
    /// Not a constructor parameter, so it has to be set after construction.
    /// </summary>
    public int Extra { get; set; }
}

[TolloType]
public sealed class Renamed
{
    /// <summary>
    /// The names pair with the parameters by position, w with Width and h with Height, because the
    /// parameter names match no member.
    /// </summary>
    [TolloConstructor("Width", "Height")]
    public Renamed(int w, int h)
    {
        Width = w;
        Height = h;
    }

    public int Width { get; }

    public int Height { get; }
}

[TolloType]
public sealed class Created
{
    private Created(int value)
    {
        Value = value;
        // Each instance passes through here once. The counter is static and shared by parallel
        // tests, hence the atomic increment.
        Interlocked.Increment(ref Made);
    }

    /// <summary>How many were made: a read makes one.</summary>
    public static int Made;

    public int Value { get; }

    [TolloConstructor]
    public static Created Make(int value) => new(value);
}

[TolloType]
public sealed record Person(string Name, int Age);

[TolloType]
public sealed class InitOnly
{
    public int A { get; init; }

    public string? B { get; init; }
}

[TolloType(allowInheritance: false)]
public class NoIds
{
    public int A;
}

/// <summary>Made by a factory, with a member the factory does not take.</summary>
[TolloType]
public sealed class Stamped
{
    private Stamped(int id) => Id = id;

    public int Id { get; }

    public string? Note { get; set; }

    [TolloConstructor]
    public static Stamped Create(int id) => new(id);
}
