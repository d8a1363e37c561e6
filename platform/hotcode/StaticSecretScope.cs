namespace Orvel.HotCode;

/// <summary>The static encryption scope: its machine is installed once at process start from the built-in static key.</summary>
public static class StaticSecretScope
{
    private static readonly SecretScopeSlot Slot = new("No cipher machine is installed in the static scope.");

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
