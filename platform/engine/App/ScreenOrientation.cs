namespace Orvel.Engine.App;

/// <summary>The screen's orientation.</summary>
public enum ScreenOrientation
{
    /// <summary>Upright portrait.</summary>
    Portrait,
    /// <summary>Portrait, upside down.</summary>
    PortraitUpsideDown,
    /// <summary>Landscape with the device turned left.</summary>
    LandscapeLeft,
    /// <summary>Landscape with the device turned right.</summary>
    LandscapeRight,
    /// <summary>Follows the device.</summary>
    AutoRotation,
}
