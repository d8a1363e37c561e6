namespace HotUpdate.Code;

/// <summary>Where the game is.</summary>
public enum GameState
{
    /// <summary>Not started yet: the content has not been handed over.</summary>
    Idle,

    /// <summary>The title screen.</summary>
    Title,

    /// <summary>The 3-2-1 before a round.</summary>
    Countdown,

    /// <summary>A round is running.</summary>
    Playing,

    /// <summary>A round is paused behind the pause prompt.</summary>
    Paused,

    /// <summary>A round has ended; the result prompt is open.</summary>
    GameOver,
}
