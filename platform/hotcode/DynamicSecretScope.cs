namespace Orvel.HotCode;

/// <summary>The dynamic encryption scope: its machine is installed after the package is ready from the package's dynamic key. Hot-update code opens its protected values with <see cref="Current"/>.</summary>
public static class DynamicSecretScope
{
    private static readonly SecretScopeSlot Slot = new("No cipher machine is installed in the dynamic scope.");

    /// <summary>Whether a machine is installed.</summary>
    public static bool IsInstalled => Slot.IsInstalled;

    /// <summary>The installed machine.</summary>
    /// <exception cref="InvalidOperationException">No machine is installed yet.</exception>
    public static CipherMachine Current => Slot.Current;

    /// <summary>Installs a machine, replacing any earlier one.</summary>
    public static void Install(CipherMachine machine) => Slot.Install(machine);

    /// <summary>Builds a machine from key bytes and installs it, replacing any earlier one.</summary>
    /// <returns>The installed machine.</returns>
    public static CipherMachine InstallFromKey(ReadOnlySpan<byte> key)
    {
        var machine = new CipherMachine(key);
        Slot.Install(machine);
        return machine;
    }

    /// <summary>Gets the installed machine, or false when there is none.</summary>
    public static bool TryGetCurrent(out CipherMachine? machine) => Slot.TryGetCurrent(out machine);

    /// <summary>Removes the machine (tests and shutdown).</summary>
    public static void Reset() => Slot.Clear();
}
