using Raylib_cs;

namespace Orvel.Engine.Window;

/// <summary>
/// Filled rounded rectangles with anti-aliased edges drawn as geometry: a solid core and a one-pixel fringe that
/// fades from the fill colour to transparent. Smooth edges without multisampling the whole frame, which would cost
/// every frame of the game a resolve of four samples per pixel.
/// </summary>
internal static class SmoothShapes
{
    /// <summary>Width of the fading edge in pixels.</summary>
    public const float Fringe = 1f;

    /// <summary>Fills a rounded rectangle; a radius above half the shorter side is clamped to it.</summary>
    public static void FillRoundedRect(Rectangle rect, float radius, Color color)
    {
        if (rect.Width <= 0 || rect.Height <= 0 || color.A == 0)
        {
            return;
        }
        radius = Math.Clamp(radius, 0f, MathF.Min(rect.Width, rect.Height) * 0.5f);
        int steps = CornerSteps(radius);
        float half = Fringe * 0.5f;
        var transparent = new Color(color.R, color.G, color.B, (byte)0);
        float cx = rect.X + rect.Width * 0.5f, cy = rect.Y + rect.Height * 0.5f;

        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Triangles);
        for (int corner = 0; corner < 4; corner++)
        {
            for (int s = 0; s < steps; s++)
            {
                Segment(rect, radius, steps, corner, s, corner, s + 1, half, cx, cy, color, transparent);
            }
            // The straight side from this corner's last point to the next corner's first.
            Segment(rect, radius, steps, corner, steps, (corner + 1) % 4, 0, half, cx, cy, color, transparent);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// One piece of the outline, from point <paramref name="s0"/> of corner <paramref name="c0"/> to point
    /// <paramref name="s1"/> of corner <paramref name="c1"/>: a core triangle to the centre and the fringe quad outside it.
    /// </summary>
    private static void Segment(Rectangle rect, float radius, int steps, int c0, int s0, int c1, int s1, float half, float cx, float cy, Color color, Color transparent)
    {
        Point(rect, radius, c0, s0, steps, -half, out float ix0, out float iy0);
        Point(rect, radius, c1, s1, steps, -half, out float ix1, out float iy1);
        Point(rect, radius, c0, s0, steps, half, out float ox0, out float oy0);
        Point(rect, radius, c1, s1, steps, half, out float ox1, out float oy1);
        Triangle(cx, cy, color, ix1, iy1, color, ix0, iy0, color);
        Triangle(ix0, iy0, color, ix1, iy1, color, ox1, oy1, transparent);
        Triangle(ix0, iy0, color, ox1, oy1, transparent, ox0, oy0, transparent);
    }

    /// <summary>Segments per quarter circle: enough that no chord strays more than a quarter pixel from the arc.</summary>
    internal static int CornerSteps(float radius)
    {
        if (radius < 0.5f)
        {
            return 1;
        }
        double step = 2 * Math.Acos(Math.Max(0.0, 1 - 0.25 / radius));
        return Math.Clamp((int)Math.Ceiling(Math.PI / 2 / step), 2, 64);
    }

    /// <summary>
    /// Point <paramref name="s"/> of <paramref name="steps"/> on a corner's arc, moved outward by <paramref name="offset"/>.
    /// Corners run clockwise on screen from the top left; each arc runs clockwise too.
    /// </summary>
    private static void Point(Rectangle r, float radius, int corner, int s, int steps, float offset, out float x, out float y)
    {
        float ccx = corner is 0 or 3 ? r.X + radius : r.X + r.Width - radius;
        float ccy = corner is 0 or 1 ? r.Y + radius : r.Y + r.Height - radius;
        if (radius < 0.5f)
        {
            // A square corner: its point moves diagonally outward by the offset.
            x = ccx + (corner is 0 or 3 ? -offset : offset);
            y = ccy + (corner is 0 or 1 ? -offset : offset);
            return;
        }
        // Screen angles (y down): top left 180..270, top right 270..360, bottom right 0..90, bottom left 90..180.
        float angle = MathF.PI * (1f + 0.5f * corner) + MathF.PI * 0.5f * s / steps;
        float reach = radius + offset;
        x = ccx + MathF.Cos(angle) * reach;
        y = ccy + MathF.Sin(angle) * reach;
    }

    private static void Triangle(float x0, float y0, Color c0, float x1, float y1, Color c1, float x2, float y2, Color c2)
    {
        Rlgl.Color4ub(c0.R, c0.G, c0.B, c0.A);
        Rlgl.Vertex2f(x0, y0);
        Rlgl.Color4ub(c1.R, c1.G, c1.B, c1.A);
        Rlgl.Vertex2f(x1, y1);
        Rlgl.Color4ub(c2.R, c2.G, c2.B, c2.A);
        Rlgl.Vertex2f(x2, y2);
    }
}
