using Orvel.Core.Misc;
using Orvel.Engine.Async;
using Orvel.Engine.Resources;

namespace HotUpdate.Code.Prompts;

/// <summary>Prompts through the framework's pooled message box.</summary>
public sealed class MessageBoxPrompt : IGamePrompt
{
    private const string TemplatePath = "Prefabs/MessageBox";

    /// <summary>Whether the app carries the message box template (the player does; a bare test host may not).</summary>
    public static bool IsAvailable => ResourceStore.Load<Template>(TemplatePath) != null;

    /// <inheritdoc/>
    public GameTask<bool> Show(string? title, string? content, string? ok, string? no) => MessageBox.Show(title, content, ok, no);
}
