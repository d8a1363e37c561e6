namespace Orvel.Engine.Async;

/// <summary>State of an awaitable operation.</summary>
public enum GameTaskStatus
{
    /// <summary>Not finished yet.</summary>
    Pending,
    /// <summary>Finished with a result.</summary>
    Succeeded,
    /// <summary>Finished with an exception.</summary>
    Faulted,
    /// <summary>Finished by cancellation.</summary>
    Canceled,
}
