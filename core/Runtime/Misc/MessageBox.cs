using System.Numerics;
using Orvel.Engine.Async;
using Orvel.Engine.Diagnostics;
using Orvel.Engine.Resources;
using Orvel.Engine.Scene;
using Orvel.Engine.UI;

namespace Orvel.Core.Misc;

/// <summary>
/// A pooled modal dialog with a title, a message and up to two buttons. <see cref="Show"/> is the one way
/// to prompt the player; its awaitable yields true for the OK button. Dialogs are made from the resource
/// template "Prefabs/MessageBox", survive scene loads and go back to a pool of up to ten when closed.
/// Main thread only.
/// </summary>
public sealed partial class MessageBox
{
    private const string TemplatePath = "Prefabs/MessageBox";

    private static Template? _template;
    private static readonly HashSet<MessageBox> ActiveMessageBoxes = new();
    private static readonly Stack<MessageBox> PooledMessageBoxes = new();
    private const int MaxPoolSize = 10;

    private UiText? _content;
    private UiText? _textNo;
    private UiText? _textOk;
    private UiText? _title;
    private UiButton? _buttonOk;
    private UiButton? _buttonNo;
    private CanvasGroup? _canvasGroup;
    private bool _visible;
    private bool _isProcessingEvent;
    private readonly MessageBoxAwaiter _awaiter;
    private static readonly Vector3 InitialScale = new(0.9f, 0.9f, 0.9f);

    private readonly Action _onClickOk;
    private readonly Action _onClickNo;

    private MessageBox(string? title, string? content, string? ok, string? no)
    {
        _visible = true;
        _awaiter = new MessageBoxAwaiter();
        _onClickOk = OnClickOk;
        _onClickNo = OnClickNo;
        var template = Template ?? throw new InvalidOperationException("The MessageBox template is missing; no dialog can be made.");
        SceneObject = template.Instantiate("MessageBox");
        if (!ValidateAndCacheComponents())
        {
            // The new object is left as it is: a half-built dialog is easier to inspect than a vanished one.
            throw new InvalidOperationException("The MessageBox template lacks required components; verify its structure.");
        }
        _buttonOk!.Click.AddListener(_onClickOk);
        _buttonNo!.Click.AddListener(_onClickNo);
        Init(title, content, ok, no);
    }

    /// <summary>Number of dialogs shown now.</summary>
    public static int ActiveCount => ActiveMessageBoxes.Count;

    /// <summary>Number of hidden dialogs kept for reuse.</summary>
    public static int PooledCount => PooledMessageBoxes.Count;

    private SceneObject? SceneObject { get; set; }

    private static Template? Template
    {
        get
        {
            if (_template == null)
            {
                _template = ResourceStore.Load<Template>(TemplatePath);
                if (_template == null)
                {
                    EngineLog.Error("Failed to load the MessageBox template from Resources/" + TemplatePath);
                }
            }
            return _template;
        }
    }

    /// <summary>
    /// Shows a dialog. Null texts show as empty; with both button texts null or empty the OK button reads "OK";
    /// an empty button text hides that button.
    /// </summary>
    /// <returns>
    /// True when OK is pressed, false when No is pressed or the dialog could not be shown; cancelled
    /// (<see cref="OperationCanceledException"/>) when closed by <see cref="CloseAll"/> or <see cref="Dispose"/>.
    /// </returns>
    public static GameTask<bool> Show(string? title, string? content, string? ok = null, string? no = null)
    {
        if (Template == null)
        {
            EngineLog.Error("Cannot show MessageBox: the template is missing");
            return GameTask.FromResult(false);
        }
        try
        {
            MessageBox box;
            if (PooledMessageBoxes.Count == 0)
            {
                box = new MessageBox(title, content, ok, no);
            }
            else
            {
                box = PooledMessageBoxes.Pop();
                if (!box.ValidateAndCacheComponents())
                {
                    throw new InvalidOperationException("The MessageBox template lacks required components; verify its structure.");
                }
                box.Init(title, content, ok, no);
                box.SceneObject!.SetActive(true);
            }
            return box._awaiter.Task;
        }
        catch (Exception e)
        {
            EngineLog.Error("Failed to create MessageBox: " + e.Message);
            return GameTask.FromResult(false);
        }
    }

    /// <summary>Cancels and closes every shown dialog; their awaiters see a cancellation.</summary>
    public static void CloseAll()
    {
        var shown = ActiveMessageBoxes.ToArray();
        foreach (var box in shown)
        {
            box.CancelTask();
            box.Close();
        }
    }

    /// <summary>Destroys every pooled and every shown dialog (shown ones are cancelled). The cached template stays.</summary>
    public static void Dispose()
    {
        while (PooledMessageBoxes.Count > 0)
        {
            PooledMessageBoxes.Pop().Destroy();
        }
        foreach (var box in ActiveMessageBoxes.ToArray())
        {
            box.CancelTask();
            box.Destroy();
        }
        ActiveMessageBoxes.Clear();
    }

    private bool ValidateAndCacheComponents()
    {
        try
        {
            // A destroyed widget counts as unset, so a dialog whose objects were torn down is looked up again.
            _title = IsAlive(_title) ? _title : GetComponent<UiText>("Title");
            _content = IsAlive(_content) ? _content : GetComponent<UiText>("Content/Text");
            _textOk = IsAlive(_textOk) ? _textOk : GetComponent<UiText>("Buttons/Ok/Text");
            _textNo = IsAlive(_textNo) ? _textNo : GetComponent<UiText>("Buttons/No/Text");
            _buttonOk = IsAlive(_buttonOk) ? _buttonOk : GetComponent<UiButton>("Buttons/Ok");
            _buttonNo = IsAlive(_buttonNo) ? _buttonNo : GetComponent<UiButton>("Buttons/No");
            if (!SceneComponent.IsAlive(_canvasGroup) && SceneObject.IsAlive(SceneObject))
            {
                _canvasGroup = SceneObject!.GetOrAddComponent<CanvasGroup>();
            }
            if (!IsAlive(_title) || !IsAlive(_content) || !IsAlive(_textOk) || !IsAlive(_textNo) || !IsAlive(_buttonOk) || !IsAlive(_buttonNo))
            {
                EngineLog.Error("The MessageBox template lacks required components (Title, Content/Text, Buttons/Ok, Buttons/Ok/Text, Buttons/No, Buttons/No/Text)");
                return false;
            }
            return true;
        }
        catch (Exception e)
        {
            EngineLog.Error("Failed to validate MessageBox components: " + e.Message);
            return false;
        }
    }

    private T? GetComponent<T>(string path) where T : SceneComponent
    {
        if (!SceneObject.IsAlive(SceneObject))
        {
            return null;
        }
        try
        {
            var target = SceneObject!.Root.Find(path);
            return target?.GetComponent<T>();
        }
        catch (Exception e)
        {
            EngineLog.Error("Failed to get component at path '" + path + "': " + e.Message);
            return null;
        }
    }

    private void Init(string? title, string? content, string? ok, string? no)
    {
        if (!IsAlive(_title) || !IsAlive(_content))
        {
            EngineLog.Error("Cannot initialize MessageBox: missing components");
            return;
        }
        _title!.Text = title ?? string.Empty;
        _content!.Text = content ?? string.Empty;
        if (string.IsNullOrEmpty(ok) && string.IsNullOrEmpty(no))
        {
            ok = "OK";
        }
        SetButton(_buttonOk, _textOk, ok);
        SetButton(_buttonNo, _textNo, no);
        _buttonOk?.Owner.Parent?.GetComponent<MessageBoxButtonRow>()?.Arrange();
        ActiveMessageBoxes.Add(this);
        _visible = true;
        _isProcessingEvent = false;
        _awaiter.Reset();
        var root = SceneObject!.Root;
        root.LocalScale = InitialScale;
        root.KeepAcrossScenes();
    }

    private static void SetButton(UiButton? button, UiText? label, string? text)
    {
        if (!string.IsNullOrEmpty(text))
        {
            if (IsAlive(button))
            {
                button!.Owner.SetActive(true);
            }
            if (IsAlive(label))
            {
                label!.Text = text;
            }
        }
        else if (IsAlive(button))
        {
            button!.Owner.SetActive(false);
        }
    }

    private void OnClickOk() => HandleEvent(true);

    private void OnClickNo() => HandleEvent(false);

    private void HandleEvent(bool isOk)
    {
        if (_isProcessingEvent)
        {
            return;
        }
        _isProcessingEvent = true;
        // The awaiting code resumes inside TrySetResult; if it disposes the dialogs there, Destroy has
        // already cleared _visible and the Close below does nothing.
        if (_awaiter.TrySetResult(isOk))
        {
            Close();
        }
    }

    private void Close()
    {
        if (!_visible)
        {
            return;
        }
        Hide();
        ActiveMessageBoxes.Remove(this);
        if (PooledMessageBoxes.Count < MaxPoolSize)
        {
            PooledMessageBoxes.Push(this);
        }
        else
        {
            Destroy();
        }
    }

    private void CancelTask()
    {
        if (!_awaiter.IsCompleted)
        {
            _awaiter.TrySetCanceled();
        }
    }

    private void Hide()
    {
        if (SceneObject.IsAlive(SceneObject))
        {
            SceneObject!.SetActive(false);
        }
        _visible = false;
    }

    private void Destroy()
    {
        CancelTask();
        if (IsAlive(_buttonOk))
        {
            _buttonOk!.Click.RemoveListener(_onClickOk);
        }
        if (IsAlive(_buttonNo))
        {
            _buttonNo!.Click.RemoveListener(_onClickNo);
        }
        _canvasGroup = null;
        _title = null;
        _content = null;
        _textOk = null;
        _textNo = null;
        _buttonOk = null;
        _buttonNo = null;
        _visible = false;
        if (SceneObject.IsAlive(SceneObject))
        {
            Orvel.Engine.Scene.SceneObject.Destroy(SceneObject);
        }
        SceneObject = null;
    }

    /// <summary>Forgets the cached template so the next use loads it again (tests switch resource folders).</summary>
    internal static void ForgetTemplate() => _template = null;

    /// <summary>This dialog's object, for tests.</summary>
    internal SceneObject? Object => SceneObject;

    /// <summary>The shown dialogs, for tests.</summary>
    internal static IReadOnlyCollection<MessageBox> Shown => ActiveMessageBoxes;

    private static bool IsAlive(SceneComponent? component) => SceneComponent.IsAlive(component) && !component!.Owner.IsDestroyed;
}
