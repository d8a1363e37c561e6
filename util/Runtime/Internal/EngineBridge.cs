namespace Orvel.Util.Internal;

/// <summary>
/// Every touch of the engine made by the sequencer: its clocks and its log.
/// </summary>
/// <remarks>Interim form until the engine's clocks and log are available: a manual clock and a console log.</remarks>
internal static class EngineBridge
{
    internal static float ManualNow;
    internal static Func<float>? NowSource;
    internal static int ManualFrame;
    internal static float ManualLastFrameDuration;
    internal static Action<string>? WarningSink;
    internal static Action<Exception>? ExceptionSink;

    /// <summary>Real time since start-up in seconds, unaffected by time scale and pause.</summary>
    public static float Now => NowSource is null ? ManualNow : NowSource();

    /// <summary>The engine's frame counter.</summary>
    public static int Frame => ManualFrame;

    /// <summary>The unscaled duration of the previous frame in seconds.</summary>
    public static float LastFrameDuration => ManualLastFrameDuration;

    /// <summary>Writes a warning line to the engine's log.</summary>
    public static void LogWarning(string message)
    {
        if (WarningSink is not null)
        {
            WarningSink(message);
        }
        else
        {
            Console.Error.WriteLine(message);
        }
    }

    /// <summary>Writes an exception to the engine's exception log.</summary>
    public static void LogException(Exception exception)
    {
        if (ExceptionSink is not null)
        {
            ExceptionSink(exception);
        }
        else
        {
            Console.Error.WriteLine(exception);
        }
    }
}
