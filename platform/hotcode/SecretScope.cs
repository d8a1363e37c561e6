namespace Orvel.HotCode;

/// <summary>
/// An encryption scope of the code-protection runtime: it holds one cipher machine, written rarely (start-up) and
/// read from any thread. The runtime has two, <see cref="StaticSecretScope"/> and <see cref="DynamicSecretScope"/>,
/// each with its own machine; their members are these.
/// </summary>
/// <typeparam name="TScope">The scope itself.</typeparam>
public abstract class SecretScope<TScope>
    where TScope : SecretScope<TScope>
{
    private static readonly string MissingMessage = "No cipher machine is installed in the "
        + (typeof(TScope) == typeof(StaticSecretScope) ? "static" : "dynamic") + " scope.";

    private static CipherMachine? _machine;

    /// <summary>Only the runtime's two scopes exist, and neither is ever instantiated.</summary>
    private protected SecretScope()
    {
    }

    /// <summary>Whether a machine is installed.</summary>
    public static bool IsInstalled => Volatile.Read(ref _machine) is not null;

    /// <summary>The installed machine.</summary>
    /// <exception cref="InvalidOperationException">No machine is installed yet.</exception>
    public static CipherMachine Current => Volatile.Read(ref _machine) ?? throw new InvalidOperationException(MissingMessage);

    /// <summary>Installs a machine, replacing any earlier one.</summary>
    public static void Install(CipherMachine machine)
    {
        ArgumentNullException.ThrowIfNull(machine);
        Volatile.Write(ref _machine, machine);
    }

    /// <summary>Builds a machine from key bytes and installs it, replacing any earlier one.</summary>
    /// <returns>The installed machine.</returns>
    public static CipherMachine InstallFromKey(ReadOnlySpan<byte> key)
    {
        var machine = new CipherMachine(key);
        Install(machine);
        return machine;
    }

    /// <summary>Gets the installed machine, or false when there is none.</summary>
    public static bool TryGetCurrent(out CipherMachine? machine)
    {
        machine = Volatile.Read(ref _machine);
        return machine is not null;
    }

    /// <summary>Removes the machine (tests and shutdown).</summary>
    public static void Reset() => Volatile.Write(ref _machine, null);
}
