namespace Orvel.Engine.Diagnostics;

/// <summary>
/// The engine's log. Lines go to the console with their level and time, and to every open
/// <see cref="LogCapture"/>. Safe to call from any thread.
/// </summary>
public static class EngineLog
{
    private static readonly object Gate = new();
    private static LogCapture[] _captures = [];

    /// <summary>Whether lines are written to the console (on by default).</summary>
    public static bool ConsoleEnabled { get; set; } = true;

    /// <summary>Logs an information line.</summary>
    public static void Info(string message) => Write(LogLevel.Info, message, null);

    /// <summary>Logs a warning line.</summary>
    public static void Warning(string message) => Write(LogLevel.Warning, message, null);

    /// <summary>Logs an error line.</summary>
    public static void Error(string message) => Write(LogLevel.Error, message, null);

    /// <summary>Logs an exception with its type, message and stack trace.</summary>
    public static void Exception(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        Write(LogLevel.Exception, exception.GetType().FullName + ": " + exception.Message, exception);
    }

    /// <summary>Opens a sink that records every line from now on until it is disposed.</summary>
    public static LogCapture Capture()
    {
        var capture = new LogCapture();
        lock (Gate)
        {
            _captures = [.. _captures, capture];
        }
        return capture;
    }

    internal static void Remove(LogCapture capture)
    {
        lock (Gate)
        {
            _captures = Array.FindAll(_captures, c => !ReferenceEquals(c, capture));
        }
    }

    private static void Write(LogLevel level, string? message, Exception? exception)
    {
        var entry = new LogEntry(level, message ?? string.Empty, exception, DateTime.UtcNow);
        foreach (var capture in Volatile.Read(ref _captures))
        {
            capture.Add(entry);
        }
        if (!ConsoleEnabled)
        {
            return;
        }
        string line = $"{entry.TimeUtc:HH:mm:ss.fff} [{level}] {entry.Message}";
        if (exception != null)
        {
            line += Environment.NewLine + exception.StackTrace;
        }
        lock (Gate)
        {
            if (level == LogLevel.Info)
            {
                Console.Out.WriteLine(line);
            }
            else
            {
                Console.Error.WriteLine(line);
            }
        }
    }
}
