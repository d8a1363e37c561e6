namespace Orvel.Engine.UI;

/// <summary>Vertical placement of a text block inside its rectangle.</summary>
public enum VerticalAlign
{
    /// <summary>The block starts at the top edge.</summary>
    Top,

    /// <summary>The block is centred.</summary>
    Middle,

    /// <summary>The block ends at the bottom edge.</summary>
    Bottom,
}
