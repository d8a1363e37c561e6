/*
 * Shows a short score label that moves and fades for 36 steps, then deactivates its object for
 * reuse. Show places the text, activates the object and starts a chain that calls Step repeatedly
 * and Hide once. Each showing has its own generation number, carried by the chain's tickets, so
 * callbacks from an earlier showing do nothing.
 */
using Orvel.Engine.Scene;
using Orvel.Engine.UI;
using Orvel.Util;

namespace HotUpdate.Code;

/// <summary>A floating "+3" that rises and fades where a target was hit; a few are made by the scene and reused.</summary>
internal sealed class ScorePopup
{
    private const int Frames = 36;
    private static readonly UiColor GainColor = new(0xFF, 0xD4, 0x5A);
    private static readonly UiColor LossColor = new(0xFF, 0x5A, 0x5A);

    private readonly SceneObject _object;
    private readonly UiText _text;
    private readonly RectLayout _layout;
    private float _startY;
    private int _frame;
    private int _generation;

    public ScorePopup(SceneObject obj)
    {
        _object = obj;
        _text = obj.GetComponent<UiText>() ?? throw new InvalidOperationException("A score popup needs a text: " + obj.Name);
        _layout = obj.GetComponent<RectLayout>() ?? throw new InvalidOperationException("A score popup needs a layout: " + obj.Name);
    }

    public bool IsBusy => _object.ActiveSelf;

    public void Show(string label, bool gain, float centreX, float centreY)
    {
        _text.Text = label;
        _text.Color = gain ? GainColor : LossColor;
        _layout.X = centreX - _layout.Width * 0.5f;
        _layout.Y = _startY = centreY - _layout.Height * 0.5f;
        _frame = 0;
        // Must precede the tickets below: they copy this number, and Step and Hide ignore a ticket
        // that doesn't match it.
        _generation++;
        _object.SetActive(true);
        OrvelAction chain = OrvelAction.Create()
            .Repeat(static s => s.Popup.Step(s.Generation), new Ticket(this, _generation), Frames)
            .Do(static s => s.Popup.Hide(s.Generation), new Ticket(this, _generation));
        chain.Name = "ScorePopup";
        ChainRunner.Run(chain);
    }

    /// <summary>
    /// Leaves the generation unchanged, so the running chain keeps stepping the hidden popup until
    /// it ends or Show is called again.
    /// </summary>
    public void HideNow() => _object.SetActive(false);

    private void Step(int generation)
    {
        if (generation != _generation)
        {
            return;
        }

        _frame++;
        float t = _frame / (float)Frames;
        _layout.Y = _startY - 60f * t;
        // Squaring t keeps the label readable early on: at frame 18, t is 0.5, Y is 30 below its
        // start value and alpha is 191; at frame 36 alpha is 0.
        _text.Color = _text.Color.WithAlpha((byte)(255 * (1f - t * t)));
    }

    private void Hide(int generation)
    {
        if (generation == _generation)
        {
            _object.SetActive(false);
        }
    }

    // A reused popup must not be moved or hidden by the chain of its previous showing.
    private readonly record struct Ticket(ScorePopup Popup, int Generation);
}
