/*
 * Replays a list of draw commands as raylib calls in list order, so later commands paint over
 * earlier ones. Text goes through the supplied glyph atlas, flushed before the first command.
 * Pictures load on first use and stay cached by path until disposal; a failed load is cached too,
 * with texture id 0, which drawing and unloading both skip.
 */
using System.Numerics;
using Orvel.Engine.App;
using Orvel.Engine.Diagnostics;
using Orvel.Engine.UI;
using Raylib_cs;

namespace Orvel.Engine.Window;

/// <summary>Draws a <see cref="DrawList"/> with raylib: fills, rounded fills, pictures and text runs.</summary>
internal sealed class UiRenderer : IDisposable
{
    private readonly GlyphAtlas _atlas;
    private readonly Dictionary<string, Texture2D> _textures = new(StringComparer.Ordinal);

    public UiRenderer(GlyphAtlas atlas)
    {
        _atlas = atlas;
    }

    public void Draw(DrawList list)
    {
        _atlas.Flush();
        foreach (ref readonly var c in list.Commands)
        {
            var color = ToColor(c.Color);
            var r = new Rectangle(c.Rect.X, c.Rect.Y, c.Rect.Width, c.Rect.Height);
            switch (c.Kind)
            {
                case DrawCommandKind.Rect:
                    Raylib.DrawRectangleRec(r, color);
                    break;
                case DrawCommandKind.RoundedRect:
                    SmoothShapes.FillRoundedRect(r, c.Radius, color);
                    break;
                case DrawCommandKind.Texture:
                    var texture = TextureFor(c.TexturePath!);
                    if (texture.Id != 0)
                    {
                        // Stretches the whole picture to the target rectangle; the colour
                        // multiplies its pixels, so opaque white leaves them unchanged.
                        Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, texture.Height), r, Vector2.Zero, 0f, color);
                    }
                    break;
                case DrawCommandKind.Text:
                    // Only the rectangle's corner is passed on, so its width and height do not
                    // limit the text here.
                    _atlas.DrawLine(c.TextSpan, new Vector2(c.Rect.X, c.Rect.Y), c.FontSize, color);
                    break;
            }
        }
    }

    /// <summary>
    /// Call while the window is still open, since unloading needs its graphics context. The atlas
    /// is left to its owner.
    /// </summary>
    public void Dispose()
    {
        foreach (var t in _textures.Values)
        {
            if (t.Id != 0)
            {
                Raylib.UnloadTexture(t);
            }
        }
        _textures.Clear();
    }

    private static Color ToColor(UiColor c) => new(c.R, c.G, c.B, c.A);

    /// <summary>
    /// An absolute path replaces the resources folder in Path.Combine, so pictures outside it, such
    /// as "/cache/star", load as "/cache/star.png".
    /// </summary>
    private Texture2D TextureFor(string path)
    {
        if (_textures.TryGetValue(path, out var texture))
        {
            return texture;
        }
        // Pictures are resources named without extension; a missing one is drawn as nothing, once logged.
        string file = Path.Combine(Application.ResourcesPath, path + ".png");
        texture = File.Exists(file) ? Raylib.LoadTexture(file) : default;
        if (texture.Id == 0)
        {
            EngineLog.Warning("[Window] Picture not found: " + path);
        }
        else
        {
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        }
        // Storing failures as well keeps the warning to one per path and avoids a disk check on
        // each draw; a file added later stays unseen until Dispose clears the cache.
        _textures[path] = texture;
        return texture;
    }
}
