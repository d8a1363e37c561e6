namespace Orvel.Engine.Time;

/// <summary>A clock that only moves when told to; tests and the headless host drive it.</summary>
public sealed class VirtualClock : IClockSource
{
    private double _elapsed;

    /// <inheritdoc />
    public double ElapsedSeconds => Volatile.Read(ref _elapsed);

    /// <summary>Moves the clock forward.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The step is negative or not finite.</exception>
    public void Advance(double seconds)
    {
        if (!double.IsFinite(seconds) || seconds < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), "The clock can only move forward by a finite amount.");
        }
        Volatile.Write(ref _elapsed, _elapsed + seconds);
    }
}
