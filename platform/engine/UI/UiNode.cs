using Orvel.Engine.Scene;

namespace Orvel.Engine.UI;

/// <summary>One active object of a UI tree as the last layout pass saw it, in drawing order.</summary>
internal struct UiNode
{
    public SceneObject Object;
    public UiRect Rect;
    public float ScaleX;
    public float ScaleY;
    public float Alpha;
    public bool PointerTransparent;
    public bool InDisabledButton;
    public int SubtreeEnd;
    public UiImage? Image;
    public UiText? Text;
    public UiButton? Button;
    public UiSlider? Slider;
    public CanvasGroup? Group;
}
