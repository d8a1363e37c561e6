namespace Orvel.Engine.Time;

/// <summary>
/// The engine's clocks. Frame values change once per frame, at its start; real time is read live
/// from the clock source and ignores the time scale.
/// </summary>
public static class EngineClock
{
    private static IClockSource _source = new RealClock();
    private static double _lastFrameStart;
    private static double _scaledTime;
    private static float _timeScale = 1f;

    /// <summary>The source of real time (a <see cref="RealClock"/> unless a host installs another).</summary>
    public static IClockSource Source => _source;

    /// <summary>Seconds since start-up; unaffected by <see cref="TimeScale"/>.</summary>
    public static float RealTimeSinceStartup => (float)_source.ElapsedSeconds;

    /// <summary>The number of the frame in progress; 0 before the first frame, 1 during the first.</summary>
    public static int FrameCount { get; private set; }

    /// <summary>Real seconds between the start of the previous frame and the start of this one.</summary>
    public static float UnscaledDeltaTime { get; private set; }

    /// <summary><see cref="UnscaledDeltaTime"/> multiplied by the time scale of the frame.</summary>
    public static float DeltaTime { get; private set; }

    /// <summary>Scaled seconds accumulated over all frames.</summary>
    public static float Time => (float)_scaledTime;

    /// <summary>Factor between real and game time; 0 pauses game time.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The value is negative or not finite.</exception>
    public static float TimeScale
    {
        get => _timeScale;
        set
        {
            if (!float.IsFinite(value) || value < 0)
            {
                throw new ArgumentOutOfRangeException(nameof(value), "The time scale must be a finite number of zero or more.");
            }
            _timeScale = value;
        }
    }

    /// <summary>Installs a clock source and resets all frame values (used by hosts and tests).</summary>
    public static void Reset(IClockSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        _source = source;
        _lastFrameStart = source.ElapsedSeconds;
        _scaledTime = 0;
        _timeScale = 1f;
        FrameCount = 0;
        UnscaledDeltaTime = 0;
        DeltaTime = 0;
    }

    internal static void BeginFrame()
    {
        double now = _source.ElapsedSeconds;
        double unscaled = Math.Max(0, now - _lastFrameStart);
        _lastFrameStart = now;
        FrameCount++;
        UnscaledDeltaTime = (float)unscaled;
        DeltaTime = (float)(unscaled * _timeScale);
        _scaledTime += unscaled * _timeScale;
    }
}
