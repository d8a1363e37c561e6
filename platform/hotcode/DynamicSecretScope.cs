namespace Orvel.HotCode;

/// <summary>The dynamic encryption scope: its machine is installed after the package is ready from the package's dynamic key. Hot-update code opens its protected values with <see cref="SecretScope{TScope}.Current"/>.</summary>
public sealed class DynamicSecretScope : SecretScope<DynamicSecretScope>
{
    private DynamicSecretScope()
    {
    }
}
