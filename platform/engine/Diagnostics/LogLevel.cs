namespace Orvel.Engine.Diagnostics;

/// <summary>Severity of an engine log line.</summary>
public enum LogLevel
{
    /// <summary>Progress and state information.</summary>
    Info,
    /// <summary>Something unexpected that the caller recovered from.</summary>
    Warning,
    /// <summary>A failure reported as text.</summary>
    Error,
    /// <summary>A failure carried by an exception object.</summary>
    Exception,
}
