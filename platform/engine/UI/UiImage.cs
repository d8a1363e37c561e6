using Orvel.Engine.Scene;

namespace Orvel.Engine.UI;

/// <summary>A filled panel or picture covering its object's rectangle.</summary>
public sealed class UiImage : SceneComponent
{
    /// <summary>Fill colour, or the tint of the texture.</summary>
    public UiColor Color { get; set; } = UiTheme.PanelColor;

    /// <summary>Corner radius in reference units; 0 draws square corners.</summary>
    public float CornerRadius { get; set; }

    /// <summary>Resource path of a picture (without extension), or null/empty for a plain fill.</summary>
    public string? TexturePath { get; set; }

    /// <summary>Whether the image catches the pointer, so widgets beneath it get no clicks (true by default).</summary>
    public bool BlocksPointer { get; set; } = true;
}
