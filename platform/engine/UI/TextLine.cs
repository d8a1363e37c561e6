namespace Orvel.Engine.UI;

/// <summary>One laid-out line: a range of the source string and its drawn width in pixels.</summary>
public readonly record struct TextLine(int Start, int Length, float Width);
