using Orvel.Engine.Async;
using Orvel.Engine.Scene;
using Orvel.Engine.UI;

namespace Orvel.Store.UI;

/// <summary>
/// The local store's login panel, drawn with the engine's UI model above the game: the store's name, what the
/// app asks for, the remembered account, and the buttons "授权登录" (Enter) and "取消" (Escape). It is modal
/// over the game while shown. Thread-safe to call: the panel is built and answered on the main thread.
/// </summary>
public sealed class StoreLoginPanel : IStoreLoginPanel
{
    /// <summary>Name of the panel's root object.</summary>
    public const string RootName = "StoreLoginPanel";

    /// <summary>Drawing order above the game's screens and dialogs.</summary>
    public const int SortOrder = 200;

    private readonly string _appName;

    /// <summary>Creates the panel for an app.</summary>
    /// <param name="appName">The app's name as the store shows it to the player.</param>
    public StoreLoginPanel(string appName)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(appName);
        _appName = appName;
    }

    /// <summary>The panel's root while it is shown, otherwise null.</summary>
    public SceneObject? Current { get; private set; }

    /// <inheritdoc />
    public Task<LoginPanelChoice> ShowAsync(LoginPanelRequest request, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(request);
        var answer = new TaskCompletionSource<LoginPanelChoice>(TaskCreationOptions.RunContinuationsAsynchronously);
        if (MainThreadContext.Instance.IsMainThread)
        {
            Open(request, answer, cancellationToken);
        }
        else
        {
            MainThreadContext.Instance.Post(_ => Open(request, answer, cancellationToken), null);
        }
        return answer.Task;
    }

    private void Open(LoginPanelRequest request, TaskCompletionSource<LoginPanelChoice> answer, CancellationToken cancellationToken)
    {
        if (cancellationToken.IsCancellationRequested)
        {
            answer.TrySetCanceled(cancellationToken);
            return;
        }
        var root = Build(request);
        Current = root;
        var registration = default(CancellationTokenRegistration);

        void Finish(LoginPanelChoice? choice)
        {
            if (answer.Task.IsCompleted)
            {
                return;
            }
            registration.Dispose();
            if (Current == root)
            {
                Current = null;
            }
            SceneObject.Destroy(root);
            if (choice is { } c)
            {
                answer.TrySetResult(c);
            }
            else
            {
                answer.TrySetCanceled(cancellationToken);
            }
        }

        root.Find("Panel/Buttons/Authorize")!.GetComponent<UiButton>()!.Click.AddListener(() => Finish(LoginPanelChoice.Authorize));
        root.Find("Panel/Buttons/Cancel")!.GetComponent<UiButton>()!.Click.AddListener(() => Finish(LoginPanelChoice.Cancel));
        registration = cancellationToken.Register(() => MainThreadContext.Instance.Post(_ => Finish(null), null));
    }

    private SceneObject Build(LoginPanelRequest request)
    {
        var root = UiFactory.CreateCanvas(RootName, SortOrder).Owner;
        root.AddComponent<CanvasGroup>();
        root.AddComponent<UiImage>().Color = new UiColor(0x05, 0x07, 0x0B, 0xC8);
        root.KeepAcrossScenes();

        var panel = UiFactory.CreatePanel(root, "Panel", 0.5f, 0.5f, 0, 0, 560, 440, UiTheme.PanelColor).Owner;

        // Header band in the store's colour with its name.
        var storeColor = new UiColor(0x16, 0x8C, 0x6A);
        // A square strip under the rounded band keeps the header's lower edge straight.
        UiFactory.CreatePanel(panel, "HeaderEdge", 0.5f, 0f, 0, 60, 560, 24, storeColor, 0);
        var header = UiFactory.CreatePanel(panel, "Header", 0.5f, 0f, 0, 0, 560, 84, storeColor, UiTheme.PanelCornerRadius).Owner;
        var storeName = UiFactory.CreateText(header, "StoreName", request.StoreName, 0.5f, 0.5f, 0, 0, 500, 50, 30);
        storeName.Wrap = false;
        storeName.Color = UiColor.White;

        var heading = UiFactory.CreateText(panel, "Heading", "授权 " + _appName + " 使用你的账号登录", 0.5f, 0f, 0, 126, 500, 40, 26);
        heading.Wrap = false;

        string scopeText = request.Scopes.Contains("public_profile") ? "获取你的公开信息（昵称、头像）" : string.Join("、", request.Scopes);
        var scopes = UiFactory.CreateText(panel, "Scopes", "· " + scopeText, 0.5f, 0f, 0, 184, 480, 36, 22);
        scopes.Color = UiTheme.MutedTextColor;

        string account = request.AccountName is { Length: > 0 } name ? "当前账号：" + name : "首次登录将为你创建账号";
        var accountText = UiFactory.CreateText(panel, "Account", account, 0.5f, 0f, 0, 236, 480, 36, 22);
        accountText.Color = UiTheme.MutedTextColor;

        var buttons = UiFactory.CreateRect(panel, "Buttons", 0.5f, 1f, 0, -52, 500, 60).Owner;
        UiFactory.CreateButton(buttons, "Cancel", LoginPanelRequest.CancelText, 0.5f, 0.5f, -128, 0, 232, 56, ButtonRole.Cancel, secondary: true);
        var authorize = UiFactory.CreateButton(buttons, "Authorize", LoginPanelRequest.AuthorizeText, 0.5f, 0.5f, 128, 0, 232, 56, ButtonRole.Submit);
        authorize.NormalColor = storeColor;
        authorize.HoverColor = new UiColor(0x1F, 0xA8, 0x80);
        authorize.PressedColor = new UiColor(0x10, 0x6B, 0x51);
        return root;
    }
}
