using System.Numerics;
using HotUpdate.Code.Content;
using Orvel.Engine.Scene;
using Orvel.Engine.UI;
using Orvel.Util;

namespace HotUpdate.Code;

/// <summary>
/// One target slot on the field. A spawned target pops in, fades over its lifetime and is gone; a click
/// scores it and plays a short burst before the slot is free again. The slots are made by the scene and reused.
/// </summary>
public sealed class Target : SceneComponent
{
    private const float PopInSeconds = 0.18f;
    private const int HitFrames = 10;

    private RectLayout? _layout;
    private CanvasGroup? _group;
    private UiImage? _icon;
    private UiButton? _button;
    private float _age;
    private float _lifetime;
    private int _hitFrame;
    private bool _animating;
    private bool _bound;

    /// <summary>Raised when the player clicks a live target.</summary>
    internal Action<Target>? Clicked { get; set; }

    /// <summary>The kind shown now, or null when the slot is free.</summary>
    public TargetDefinition? Definition { get; private set; }

    /// <summary>True while the target can be clicked for points.</summary>
    public bool IsLive { get; private set; }

    /// <summary>True while the slot can take a new target.</summary>
    public bool IsFree => !IsLive && !_animating && !Owner.ActiveSelf;

    /// <summary>Centre of the target in field units.</summary>
    public Vector2 Centre => _layout is null ? default : new Vector2(_layout.X + _layout.Width * 0.5f, _layout.Y + _layout.Height * 0.5f);

    /// <summary>Size of a target in field units.</summary>
    public float Size => _layout?.Width ?? 0;

    /// <inheritdoc/>
    protected override void OnCreate() => Bind();

    /// <inheritdoc/>
    protected override void OnDestroyed() => _button?.Click.RemoveListener(OnClick);

    /// <summary>Shows <paramref name="definition"/> with its top-left corner at (x, y) in field units.</summary>
    internal void Spawn(TargetDefinition definition, float x, float y, float lifetime)
    {
        // A slot never shown before has not had its creation hook yet (that runs on first activation), but
        // its place and picture must be set before it appears.
        Bind();
        Definition = definition;
        if (_layout is not null)
        {
            _layout.X = x;
            _layout.Y = y;
        }

        if (_icon is not null)
        {
            _icon.TexturePath = definition.TexturePath;
        }

        _age = 0;
        _lifetime = lifetime;
        IsLive = true;
        _animating = false;
        ApplyLook(0.6f, 1f);
        Owner.SetActive(true);
    }

    /// <summary>Advances a live target by <paramref name="seconds"/>; returns false once it has faded away.</summary>
    internal bool Tick(float seconds)
    {
        if (!IsLive)
        {
            return true;
        }

        _age += seconds;
        if (_age >= _lifetime)
        {
            Clear();
            return false;
        }

        // Pop in quickly, hold, then fade out over the last 40% of the life.
        float grow = MathF.Min(1f, _age / PopInSeconds);
        float scale = 0.6f + 0.4f * (1f - (1f - grow) * (1f - grow));
        float fadeFrom = _lifetime * 0.6f;
        float alpha = _age <= fadeFrom ? 1f : 1f - (_age - fadeFrom) / (_lifetime - fadeFrom);
        ApplyLook(scale, 0.15f + 0.85f * alpha);
        return true;
    }

    /// <summary>Frees the slot at once (round over, back to the title).</summary>
    internal void Clear()
    {
        IsLive = false;
        _animating = false;
        Definition = null;
        Owner.SetActive(false);
    }

    private void OnClick()
    {
        if (!IsLive)
        {
            return;
        }

        Clicked?.Invoke(this);
    }

    /// <summary>Ends the target's life with a burst: it swells and fades over a few frames, then frees the slot.</summary>
    internal void PlayHit()
    {
        IsLive = false;
        _animating = true;
        _hitFrame = 0;
        OrvelAction chain = OrvelAction.Create()
            .Repeat(static t => t.HitStep(), this, HitFrames)
            .Do(static t => t.EndHit(), this);
        chain.Name = "TargetHit";
        ChainRunner.Run(chain);
    }

    private void HitStep()
    {
        if (!_animating)
        {
            return;
        }

        _hitFrame++;
        float t = _hitFrame / (float)HitFrames;
        ApplyLook(1f + 0.5f * t, 1f - t);
    }

    private void EndHit()
    {
        if (_animating)
        {
            Clear();
        }
    }

    private void Bind()
    {
        if (_bound)
        {
            return;
        }

        _bound = true;
        _layout = Owner.GetComponent<RectLayout>();
        _group = Owner.GetOrAddComponent<CanvasGroup>();
        _icon = Owner.Find("Icon")?.GetComponent<UiImage>();
        _button = Owner.GetComponent<UiButton>();
        _button?.Click.AddListener(OnClick);
    }

    private void ApplyLook(float scale, float alpha)
    {
        Owner.LocalScale = new Vector3(scale, scale, 1f);
        if (_group is not null)
        {
            _group.Alpha = alpha;
        }
    }
}
