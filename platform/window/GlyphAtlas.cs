using System.Numerics;
using Orvel.Engine.Diagnostics;
using Orvel.Engine.UI;
using Raylib_cs;

namespace Orvel.Engine.Window;

/// <summary>
/// One texture holding the glyphs of several font files, drawn as one font. Each character comes from
/// the first font that maps it (the Latin font first, then the CJK font, then any extra fonts). The
/// atlas starts with a seed set and grows on demand: a character met for the first time is rasterised
/// at once (so its width is exact in the same frame's layout) and the texture is rebuilt before the
/// next draw. Fonts are scaled to the same em and aligned to the first font's baseline.
/// </summary>
public sealed unsafe class GlyphAtlas : ITextMeasurer, IDisposable
{
    /// <summary>
    /// Pixel size glyphs are rasterised at. Large enough that titles are drawn down-scaled, never blown up;
    /// smaller text samples the atlas's mipmaps, so it stays smooth too.
    /// </summary>
    public const int BaseSize = 112;

    // Wide enough that neighbouring glyphs do not bleed into each other at the coarser mipmap levels.
    private const int Padding = 12;

    private readonly List<TrueTypeFile> _fonts = new();
    private readonly List<GlyphInfo> _glyphs = new();
    private readonly List<int> _glyphFont = new();
    private readonly Dictionary<int, int> _index = new();
    private readonly HashSet<int> _unavailable = new();
    private Rectangle[] _recs = Array.Empty<Rectangle>();
    private Texture2D _texture;
    private bool _dirty;
    private bool _disposed;
    private readonly float _lineBoxEm;

    /// <summary>Loads the fonts (in fallback order) and rasterises the seed characters.</summary>
    /// <exception cref="ArgumentException">No font file is given.</exception>
    public GlyphAtlas(IReadOnlyList<string> fontFiles, IEnumerable<int> seedCodePoints)
    {
        ArgumentNullException.ThrowIfNull(fontFiles);
        if (fontFiles.Count == 0)
        {
            throw new ArgumentException("At least one font file is needed.", nameof(fontFiles));
        }
        foreach (string file in fontFiles)
        {
            _fonts.Add(TrueTypeFile.Load(file));
        }
        var primary = _fonts[0];
        _lineBoxEm = (primary.Ascender - primary.Descender) / (float)primary.UnitsPerEm;
        var pending = new List<int>();
        foreach (int cp in seedCodePoints)
        {
            if (!_index.ContainsKey(cp) && !pending.Contains(cp))
            {
                pending.Add(cp);
            }
        }
        AddGlyphs(pending);
        Rebuild();
    }

    /// <summary>Number of rasterised characters.</summary>
    public int GlyphCount => _glyphs.Count;

    /// <summary>Number of times the texture has been built.</summary>
    public int Builds { get; private set; }

    /// <summary>Atlas texture width in pixels.</summary>
    public int TextureWidth => _texture.Width;

    /// <summary>Atlas texture height in pixels.</summary>
    public int TextureHeight => _texture.Height;

    /// <summary>Characters that no loaded font has; they are drawn as '?'.</summary>
    public IReadOnlyCollection<int> Unavailable => _unavailable;

    /// <summary>The fonts in fallback order.</summary>
    public IReadOnlyList<TrueTypeFile> Fonts => _fonts;

    /// <summary>Whether a character has a real glyph (rasterising it now if a font has it).</summary>
    public bool HasGlyph(int codePoint) => Lookup(codePoint) >= 0 && !_unavailable.Contains(codePoint);

    /// <inheritdoc />
    public float GetAdvance(int codePoint, float fontSize)
    {
        if (codePoint < 32)
        {
            return 0f;
        }
        int i = Lookup(codePoint);
        if (i < 0)
        {
            return 0f;
        }
        var g = _glyphs[i];
        float advance = g.AdvanceX != 0 ? g.AdvanceX : g.Image.Width;
        return advance * fontSize / BaseSize;
    }

    /// <inheritdoc />
    public float GetLineHeight(float fontSize) => fontSize * ApproximateTextMeasurer.LineHeightFactor;

    /// <summary>Rebuilds the texture if characters were added since the last build.</summary>
    public void Flush()
    {
        if (_dirty)
        {
            Rebuild();
        }
    }

    /// <summary>Draws one line of text with its top-left corner at a point (call <see cref="Flush"/> first).</summary>
    public void DrawLine(ReadOnlySpan<char> text, Vector2 topLeft, float fontSize, Color tint)
    {
        float scale = fontSize / BaseSize;
        float x = topLeft.X;
        // The font's own line box is centred in the layout's line height.
        float top = topLeft.Y + (GetLineHeight(fontSize) - _lineBoxEm * fontSize) * 0.5f;
        int k = 0;
        while (k < text.Length)
        {
            int cp = ReadCodePoint(text, k, out int units);
            k += units;
            if (cp < 32)
            {
                continue;
            }
            int i = Lookup(cp);
            if (i < 0)
            {
                continue;
            }
            var g = _glyphs[i];
            if (cp != ' ' && i < _recs.Length)
            {
                var rec = _recs[i];
                var src = new Rectangle(rec.X - Padding, rec.Y - Padding, rec.Width + 2 * Padding, rec.Height + 2 * Padding);
                var dst = new Rectangle(
                    x + (g.OffsetX - Padding) * scale,
                    top + (g.OffsetY - Padding) * scale,
                    src.Width * scale,
                    src.Height * scale);
                Raylib.DrawTexturePro(_texture, src, dst, Vector2.Zero, 0f, tint);
            }
            x += (g.AdvanceX != 0 ? g.AdvanceX : g.Image.Width) * scale;
        }
    }

    /// <summary>Frees the glyph images and the texture.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        foreach (var g in _glyphs)
        {
            Raylib.UnloadImage(g.Image);
        }
        _glyphs.Clear();
        if (_texture.Id != 0)
        {
            Raylib.UnloadTexture(_texture);
        }
    }

    private int Lookup(int codePoint)
    {
        if (_index.TryGetValue(codePoint, out int i))
        {
            return i;
        }
        if (_unavailable.Contains(codePoint))
        {
            return _index.TryGetValue('?', out int q) ? q : -1;
        }
        AddGlyphs(new List<int>(1) { codePoint });
        return _index.TryGetValue(codePoint, out i) ? i : (_index.TryGetValue('?', out int fallback) ? fallback : -1);
    }

    private void AddGlyphs(List<int> codePoints)
    {
        for (int f = 0; f < _fonts.Count; f++)
        {
            var font = _fonts[f];
            var mine = new List<int>();
            foreach (int cp in codePoints)
            {
                if (!_index.ContainsKey(cp) && (font.HasGlyph(cp) || cp == ' ') && !mine.Contains(cp))
                {
                    mine.Add(cp);
                }
            }
            if (mine.Count == 0)
            {
                continue;
            }
            LoadFromFont(f, mine);
        }
        foreach (int cp in codePoints)
        {
            if (!_index.ContainsKey(cp) && _unavailable.Add(cp))
            {
                EngineLog.Warning($"[Window] No shipped font has a glyph for U+{cp:X4}; it is drawn as '?'.");
            }
        }
    }

    private void LoadFromFont(int fontIndex, List<int> codePoints)
    {
        var font = _fonts[fontIndex];
        var primary = _fonts[0];
        // Every font gets the same em, and its baseline is moved onto the first font's baseline.
        int pixelHeight = (int)MathF.Round(BaseSize * (font.Ascender - font.Descender) / (float)font.UnitsPerEm);
        float baseline = font.Ascender * pixelHeight / (float)(font.Ascender - font.Descender);
        float primaryBaseline = primary.Ascender * BaseSize / (float)primary.UnitsPerEm;
        int shift = (int)MathF.Round(primaryBaseline - baseline);
        int[] cps = codePoints.ToArray();
        GlyphInfo* loaded;
        fixed (byte* data = font.Data)
        fixed (int* cp = cps)
        {
            loaded = Raylib.LoadFontData(data, font.Data.Length, pixelHeight, cp, cps.Length, FontType.Default);
        }
        if (loaded == null)
        {
            EngineLog.Error("[Window] Rasterising glyphs from " + System.IO.Path.GetFileName(font.Path) + " failed.");
            return;
        }
        for (int i = 0; i < cps.Length; i++)
        {
            var g = loaded[i];
            g.Value = cps[i];
            g.OffsetY += shift;
            _index[cps[i]] = _glyphs.Count;
            _glyphs.Add(g);
            _glyphFont.Add(fontIndex);
        }
        // The images now belong to our list; only the array itself is freed.
        Raylib.MemFree(loaded);
        _dirty = true;
    }

    private void Rebuild()
    {
        var glyphs = _glyphs.ToArray();
        Rectangle* recs = null;
        Image atlas;
        fixed (GlyphInfo* g = glyphs)
        {
            atlas = Raylib.GenImageFontAtlas(g, &recs, glyphs.Length, BaseSize, Padding, 0);
        }
        var copy = new Rectangle[glyphs.Length];
        for (int i = 0; i < copy.Length; i++)
        {
            copy[i] = recs[i];
        }
        Raylib.MemFree(recs);
        var texture = Raylib.LoadTextureFromImage(atlas);
        Raylib.UnloadImage(atlas);
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        if (_texture.Id != 0)
        {
            Raylib.UnloadTexture(_texture);
        }
        _texture = texture;
        _recs = copy;
        _dirty = false;
        Builds++;
    }

    private static int ReadCodePoint(ReadOnlySpan<char> text, int index, out int units)
    {
        char c = text[index];
        if (char.IsHighSurrogate(c) && index + 1 < text.Length && char.IsLowSurrogate(text[index + 1]))
        {
            units = 2;
            return char.ConvertToUtf32(c, text[index + 1]);
        }
        units = 1;
        return char.IsSurrogate(c) ? 0xFFFD : c;
    }
}
