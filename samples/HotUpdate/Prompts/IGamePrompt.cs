using Orvel.Engine.Async;

namespace HotUpdate.Code.Prompts;

/// <summary>A modal question to the player: true for the OK button, false for No; cancelled when closed from outside.</summary>
public interface IGamePrompt
{
    /// <summary>Shows the prompt; a null or empty button text hides that button.</summary>
    GameTask<bool> Show(string? title, string? content, string? ok, string? no);
}
