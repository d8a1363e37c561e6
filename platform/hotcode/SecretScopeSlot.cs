/*
 * Keeps one swappable cipher machine without a lock, publishing it by volatile write and fetching
 * it by volatile read.
 */
namespace Orvel.HotCode;

/// <summary>One scope's cipher machine: written rarely (start-up), read from any thread.</summary>
internal sealed class SecretScopeSlot
{
    private readonly string _missingMessage;
    private CipherMachine? _machine;

    public SecretScopeSlot(string missingMessage)
    {
        _missingMessage = missingMessage;
    }

    public bool IsInstalled => Volatile.Read(ref _machine) is not null;

    public CipherMachine Current =>
        Volatile.Read(ref _machine) ?? throw new InvalidOperationException(_missingMessage);

    public void Install(CipherMachine machine)
    {
        ArgumentNullException.ThrowIfNull(machine);
        Volatile.Write(ref _machine, machine);
    }

    public bool TryGetCurrent(out CipherMachine? machine)
    {
        // A single read feeds both results, so true never comes with a null machine even if Clear
        // runs meanwhile.
        machine = Volatile.Read(ref _machine);
        return machine is not null;
    }

    /// <summary>
    /// Callers already holding the machine keep it, while Current throws until the next Install.
    /// </summary>
    public void Clear() => Volatile.Write(ref _machine, null);
}
