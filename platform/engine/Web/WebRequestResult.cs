namespace Orvel.Engine.Web;

/// <summary>How a web request ended.</summary>
public enum WebRequestResult
{
    /// <summary>Not finished (or not sent).</summary>
    InProgress,
    /// <summary>The response arrived with a success status (or the local file was read).</summary>
    Success,
    /// <summary>No response: the host could not be reached, the connection failed, the time-out passed, or the file could not be opened.</summary>
    ConnectionError,
    /// <summary>The server answered with a non-success status; the body is still available.</summary>
    ProtocolError,
    /// <summary>The response started but its body could not be read.</summary>
    DataProcessingError,
}
