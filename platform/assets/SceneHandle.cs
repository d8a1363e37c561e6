using Orvel.Engine.Scenes;

namespace Orvel.Assets;

/// <summary>
/// A scene loading from a package: the document is read from its bundle, then handed to the engine's scene loader.
/// With activation held the progress stops at 0.9 until <see cref="ResumeActivation"/>.
/// </summary>
public sealed class SceneHandle : AssetOperation
{
    private readonly AssetPackage _package;
    private readonly bool _suspendLoad;
    private AssetHandle? _document;
    private SceneLoadOperation? _load;
    private bool _resume;

    internal SceneHandle(AssetPackage package, string location, SceneLoadMode mode, bool suspendLoad)
    {
        _package = package;
        Location = location;
        Mode = mode;
        _suspendLoad = suspendLoad;
    }

    /// <summary>The scene's location in the package.</summary>
    public string Location { get; }

    /// <summary>Single or additive.</summary>
    public SceneLoadMode Mode { get; }

    /// <summary>The loaded scene after success.</summary>
    public LoadedScene? Scene { get; private set; }

    /// <summary>The error text after a failure.</summary>
    public string LastError => Error;

    /// <inheritdoc />
    public override float Progress =>
        IsDone ? (Status == OperationStatus.Succeeded ? 1f : Math.Min(0.9f, _load?.Progress ?? 0f))
        : _load != null ? Math.Min(_load.Progress, 0.9f)
        : _document is { IsDone: true } ? 0.5f : 0f;

    /// <summary>Lets a held scene activate.</summary>
    public void ResumeActivation()
    {
        _resume = true;
        if (_load != null)
        {
            _load.AllowActivation = true;
        }
    }

    /// <summary>The load of the scene's document (null until the scene load starts).</summary>
    internal AssetHandle? DocumentLoad => _document;

    private protected override void OnStart()
    {
        // The document's read starts with the scene load, not one frame update later.
        _document = _package.LoadAssetAsyncCore(Location, Priority, register: false);
        _document.Tick();
    }

    private protected override void OnUpdate()
    {
        if (_load == null)
        {
            _document!.Tick();
            if (!_document.IsDone)
            {
                return;
            }
            if (_document.Status != OperationStatus.Succeeded)
            {
                Fail(_document.Error);
                return;
            }
            SceneDocument document;
            try
            {
                document = SceneDocument.Parse(_document.Bytes, "bundle:" + Location);
            }
            finally
            {
                _document.Release();
            }
            _load = SceneManager.LoadSceneAsync(document, Mode);
            _load.AllowActivation = !_suspendLoad || _resume;
            return;
        }
        if (!_load.IsDone)
        {
            return;
        }
        if (_load.Scene != null && _load.Error == null)
        {
            Scene = _load.Scene;
            Succeed();
        }
        else
        {
            Fail(_load.Error?.Message ?? "The scene failed to load.");
        }
    }
}
