namespace Orvel.HotCode;

/// <summary>The static encryption scope: its machine is installed once at process start from the built-in static key.</summary>
public sealed class StaticSecretScope : SecretScope<StaticSecretScope>
{
    private StaticSecretScope()
    {
    }
}
