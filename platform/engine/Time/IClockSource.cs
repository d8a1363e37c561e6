namespace Orvel.Engine.Time;

/// <summary>Where the engine reads real time from.</summary>
public interface IClockSource
{
    /// <summary>Seconds elapsed since the source started; never decreases.</summary>
    double ElapsedSeconds { get; }
}
