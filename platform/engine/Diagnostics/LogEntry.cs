namespace Orvel.Engine.Diagnostics;

/// <summary>One line written to the engine log.</summary>
/// <param name="Level">Severity.</param>
/// <param name="Message">The text; for exceptions, the exception's type and message.</param>
/// <param name="Exception">The exception of an <see cref="LogLevel.Exception"/> line, otherwise null.</param>
/// <param name="TimeUtc">When the line was written.</param>
public readonly record struct LogEntry(LogLevel Level, string Message, Exception? Exception, DateTime TimeUtc);
