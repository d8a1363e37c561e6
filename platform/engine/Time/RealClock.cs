using System.Diagnostics;

namespace Orvel.Engine.Time;

/// <summary>Monotonic wall-clock time, started when the instance is made.</summary>
public sealed class RealClock : IClockSource
{
    private readonly long _start = Stopwatch.GetTimestamp();

    /// <inheritdoc />
    public double ElapsedSeconds => Stopwatch.GetElapsedTime(_start).TotalSeconds;
}
