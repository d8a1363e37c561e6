namespace Orvel.Engine.Async;

/// <summary>An <see cref="IGameTaskSource"/> with a result, backing a <see cref="GameTask{T}"/>.</summary>
public interface IGameTaskSource<out T> : IGameTaskSource
{
    /// <summary>Ends the await: returns the result or throws the operation's exception.</summary>
    new T GetResult(short token);
}
