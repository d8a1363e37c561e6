using Orvel.Engine.Diagnostics;
using Orvel.Engine.Time;

namespace Orvel.Util.Internal;

/// <summary>
/// Every read of the engine's clocks and every log line of the sequencer goes through here.
/// </summary>
internal static class EngineBridge
{
    /// <summary>Real time since start-up in seconds, unaffected by time scale and pause.</summary>
    public static float Now => EngineClock.RealTimeSinceStartup;

    /// <summary>The engine's frame counter.</summary>
    public static int Frame => EngineClock.FrameCount;

    /// <summary>The unscaled duration of the previous frame in seconds.</summary>
    public static float LastFrameDuration => EngineClock.UnscaledDeltaTime;

    /// <summary>Writes a warning line to the engine's log.</summary>
    public static void LogWarning(string message) => EngineLog.Warning(message);

    /// <summary>Writes an exception to the engine's exception log.</summary>
    public static void LogException(Exception exception) => EngineLog.Exception(exception);
}
