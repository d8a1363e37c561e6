namespace Orvel.Engine.UI;

/// <summary>
/// The headless backend's renderer: builds the same draw list the window draws and counts what it
/// would draw, so tests and benchmarks see the window's work without a display.
/// </summary>
public sealed class HeadlessUiRenderer
{
    /// <summary>Makes a renderer for a window size.</summary>
    public HeadlessUiRenderer(float width = 1280, float height = 720)
    {
        Width = width;
        Height = height;
    }

    /// <summary>Window width in pixels.</summary>
    public float Width { get; set; }

    /// <summary>Window height in pixels.</summary>
    public float Height { get; set; }

    /// <summary>Draw calls of the last frame (one per command).</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Characters drawn in the last frame.</summary>
    public int Glyphs { get; private set; }

    /// <summary>Draw calls summed over every frame rendered.</summary>
    public long TotalDrawCalls { get; private set; }

    /// <summary>Lays out and "draws" one frame; returns its draw list.</summary>
    public DrawList Render()
    {
        var list = UiSystem.BuildDrawList(Width, Height);
        int glyphs = 0;
        foreach (ref readonly var c in list.Commands)
        {
            if (c.Kind == DrawCommandKind.Text)
            {
                glyphs += c.TextLength;
            }
        }
        DrawCalls = list.Count;
        Glyphs = glyphs;
        TotalDrawCalls += list.Count;
        return list;
    }
}
