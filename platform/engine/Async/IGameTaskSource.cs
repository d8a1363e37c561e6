namespace Orvel.Engine.Async;

/// <summary>
/// What backs a <see cref="GameTask"/>: an operation that can be asked for its state, given one
/// continuation and asked for its outcome, each with the version token the task was made with.
/// A token that no longer matches means the source was reset and the awaiter is stale.
/// </summary>
public interface IGameTaskSource
{
    /// <summary>The state of the operation for the token.</summary>
    GameTaskStatus GetStatus(short token);

    /// <summary>Registers the continuation to run on the main thread when the operation finishes.</summary>
    void OnCompleted(Action<object?> continuation, object? state, short token);

    /// <summary>Ends the await: throws the operation's exception, if any.</summary>
    void GetResult(short token);
}
