using System.Numerics;
using Orvel.Engine.Async;
using Orvel.Engine.Scene;
using Orvel.Engine.UI;

namespace HotUpdate.Code.Prompts;

/// <summary>
/// A prompt drawn with the engine's stock dialog: one instance, built on first use, kept across scenes and
/// reused. Serves until the framework's message box is available to the module.
/// </summary>
public sealed class DialogPrompt : IGamePrompt
{
    private readonly GameTaskCompletionSource<bool> _result = new();
    private SceneObject? _root;
    private UiText? _title;
    private UiText? _content;
    private UiButton? _ok;
    private UiButton? _no;

    /// <summary>The dialog's root object while it exists (for tests and screenshots).</summary>
    public SceneObject? Root => SceneObject.IsAlive(_root) ? _root : null;

    /// <inheritdoc/>
    public GameTask<bool> Show(string? title, string? content, string? ok, string? no)
    {
        EnsureBuilt();

        // One question at a time: a newer one replaces the one still open.
        if (!_result.IsCompleted && _root!.ActiveSelf)
        {
            _result.TrySetCanceled();
        }

        _result.Reset();
        _title!.Text = title ?? string.Empty;
        _content!.Text = content ?? string.Empty;
        if (string.IsNullOrEmpty(ok) && string.IsNullOrEmpty(no))
        {
            ok = "OK";
        }

        SetButton(_ok!, ok);
        SetButton(_no!, no);
        _root!.LocalScale = Vector3.One;
        _root.SetActive(true);
        return _result.Task;
    }

    private static void SetButton(UiButton button, string? label)
    {
        bool shown = !string.IsNullOrEmpty(label);
        button.Owner.SetActive(shown);
        if (shown && button.Label is { } text)
        {
            text.Text = label!;
        }
    }

    private void EnsureBuilt()
    {
        if (SceneObject.IsAlive(_root))
        {
            return;
        }

        _root = UiFactory.CreateDialog("GamePrompt");
        _root.KeepAcrossScenes();
        _title = _root.Find("Title")!.GetComponent<UiText>();
        _content = _root.Find("Content/Text")!.GetComponent<UiText>();
        _ok = _root.Find("Buttons/Ok")!.GetComponent<UiButton>();
        _no = _root.Find("Buttons/No")!.GetComponent<UiButton>();
        _ok!.Click.AddListener(() => Answer(true));
        _no!.Click.AddListener(() => Answer(false));
        _root.SetActive(false);
    }

    private void Answer(bool ok)
    {
        if (_result.IsCompleted)
        {
            return;
        }

        _root!.SetActive(false);
        _result.TrySetResult(ok);
    }
}
