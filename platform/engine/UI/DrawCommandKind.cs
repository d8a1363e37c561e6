namespace Orvel.Engine.UI;

/// <summary>What a <see cref="DrawCommand"/> draws.</summary>
public enum DrawCommandKind
{
    /// <summary>A filled rectangle.</summary>
    Rect,

    /// <summary>A filled rectangle with rounded corners (<see cref="DrawCommand.Radius"/> in pixels).</summary>
    RoundedRect,

    /// <summary>A picture stretched over the rectangle, tinted by the colour.</summary>
    Texture,

    /// <summary>One line of text whose top-left corner is the rectangle's origin.</summary>
    Text,
}
