namespace Orvel.Engine.UI;

/// <summary>The default dark theme: the colours and sizes widgets start with.</summary>
public static class UiTheme
{
    /// <summary>Window background.</summary>
    public static readonly UiColor BackgroundColor = new(0x12, 0x14, 0x1A);

    /// <summary>Panels and dialog bodies.</summary>
    public static readonly UiColor PanelColor = new(0x1E, 0x22, 0x2B);

    /// <summary>Raised surfaces inside panels.</summary>
    public static readonly UiColor SurfaceColor = new(0x2A, 0x2F, 0x3A);

    /// <summary>Dimming layer behind a modal dialog.</summary>
    public static readonly UiColor ScrimColor = new(0x00, 0x00, 0x00, 0xA0);

    /// <summary>Main text.</summary>
    public static readonly UiColor TextColor = new(0xE8, 0xEB, 0xF1);

    /// <summary>Secondary text.</summary>
    public static readonly UiColor MutedTextColor = new(0x9A, 0xA3, 0xB5);

    /// <summary>Accent: primary buttons and progress fill.</summary>
    public static readonly UiColor AccentColor = new(0x3D, 0x7E, 0xF0);

    /// <summary>Accent under the pointer.</summary>
    public static readonly UiColor AccentHoverColor = new(0x5A, 0x95, 0xF7);

    /// <summary>Accent held down.</summary>
    public static readonly UiColor AccentPressedColor = new(0x24, 0x56, 0xB3);

    /// <summary>Secondary button at rest.</summary>
    public static readonly UiColor SecondaryColor = new(0x3A, 0x40, 0x4D);

    /// <summary>Secondary button under the pointer.</summary>
    public static readonly UiColor SecondaryHoverColor = new(0x4A, 0x51, 0x60);

    /// <summary>Secondary button held down.</summary>
    public static readonly UiColor SecondaryPressedColor = new(0x2A, 0x2E, 0x38);

    /// <summary>Disabled button background.</summary>
    public static readonly UiColor DisabledColor = new(0x2C, 0x30, 0x38);

    /// <summary>Empty progress track.</summary>
    public static readonly UiColor TrackColor = new(0x2C, 0x31, 0x3C);

    /// <summary>Opacity factor applied to content of a disabled button.</summary>
    public const float DisabledContentAlpha = 0.4f;

    /// <summary>Body text size (reference units).</summary>
    public const float BodyFontSize = 24f;

    /// <summary>Title text size (reference units).</summary>
    public const float TitleFontSize = 30f;

    /// <summary>Button corner radius (reference units).</summary>
    public const float ButtonCornerRadius = 10f;

    /// <summary>Panel corner radius (reference units).</summary>
    public const float PanelCornerRadius = 16f;
}
