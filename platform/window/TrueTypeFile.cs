using System.Buffers.Binary;

namespace Orvel.Engine.Window;

/// <summary>
/// The few tables of a TrueType/OpenType font file the atlas needs: which code points it maps (cmap
/// formats 4 and 12), its units per em and its vertical metrics. Reading them ourselves tells us which
/// shipped font holds a character before asking the rasteriser for it.
/// </summary>
public sealed class TrueTypeFile
{
    private readonly HashSet<int> _codePoints = new();

    private TrueTypeFile(string path, byte[] data)
    {
        Path = path;
        Data = data;
    }

    /// <summary>The file the font was read from.</summary>
    public string Path { get; }

    /// <summary>The whole file.</summary>
    public byte[] Data { get; }

    /// <summary>Font units per em.</summary>
    public int UnitsPerEm { get; private set; }

    /// <summary>Ascender above the baseline, in font units (from the horizontal header).</summary>
    public int Ascender { get; private set; }

    /// <summary>Descender below the baseline, in font units (negative).</summary>
    public int Descender { get; private set; }

    /// <summary>Number of mapped code points.</summary>
    public int CodePointCount => _codePoints.Count;

    /// <summary>Whether the font maps a code point to a glyph.</summary>
    public bool HasGlyph(int codePoint) => _codePoints.Contains(codePoint);

    /// <summary>Reads a font file.</summary>
    /// <exception cref="InvalidDataException">The file is not a TrueType/OpenType font with a Unicode cmap.</exception>
    public static TrueTypeFile Load(string path)
    {
        var font = new TrueTypeFile(path, File.ReadAllBytes(path));
        font.Parse();
        return font;
    }

    private void Parse()
    {
        var d = Data.AsSpan();
        if (d.Length < 12)
        {
            throw new InvalidDataException("The font file is too short.");
        }
        uint tag = U32(d, 0);
        if (tag != 0x00010000 && tag != 0x4F54544F && tag != 0x74727565)
        {
            throw new InvalidDataException("The file is not a single TrueType or OpenType font.");
        }
        int tables = U16(d, 4);
        int cmap = -1, head = -1, hhea = -1;
        for (int i = 0; i < tables; i++)
        {
            int rec = 12 + i * 16;
            uint t = U32(d, rec);
            int offset = (int)U32(d, rec + 8);
            switch (t)
            {
                case 0x636D6170: cmap = offset; break;
                case 0x68656164: head = offset; break;
                case 0x68686561: hhea = offset; break;
            }
        }
        if (cmap < 0 || head < 0 || hhea < 0)
        {
            throw new InvalidDataException("The font lacks a cmap, head or hhea table.");
        }
        UnitsPerEm = U16(d, head + 18);
        Ascender = (short)U16(d, hhea + 4);
        Descender = (short)U16(d, hhea + 6);
        int best = -1, bestFormat = 0;
        int count = U16(d, cmap + 2);
        for (int i = 0; i < count; i++)
        {
            int rec = cmap + 4 + i * 8;
            int platform = U16(d, rec), encoding = U16(d, rec + 2);
            int sub = cmap + (int)U32(d, rec + 4);
            int format = U16(d, sub);
            bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (unicode && (format == 12 || (format == 4 && bestFormat != 12)))
            {
                best = sub;
                bestFormat = format;
            }
        }
        if (best < 0)
        {
            throw new InvalidDataException("The font has no Unicode cmap of format 4 or 12.");
        }
        if (bestFormat == 12)
        {
            ReadFormat12(d, best);
        }
        else
        {
            ReadFormat4(d, best);
        }
    }

    private void ReadFormat4(ReadOnlySpan<byte> d, int sub)
    {
        int segCount = U16(d, sub + 6) / 2;
        int ends = sub + 14;
        int starts = ends + segCount * 2 + 2;
        int deltas = starts + segCount * 2;
        int rangeOffsets = deltas + segCount * 2;
        for (int s = 0; s < segCount; s++)
        {
            int end = U16(d, ends + s * 2), start = U16(d, starts + s * 2);
            int delta = (short)U16(d, deltas + s * 2);
            int rangeOffset = U16(d, rangeOffsets + s * 2);
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                if (rangeOffset == 0)
                {
                    glyph = (c + delta) & 0xFFFF;
                }
                else
                {
                    int at = rangeOffsets + s * 2 + rangeOffset + (c - start) * 2;
                    glyph = at + 1 < d.Length ? U16(d, at) : 0;
                    if (glyph != 0)
                    {
                        glyph = (glyph + delta) & 0xFFFF;
                    }
                }
                if (glyph != 0)
                {
                    _codePoints.Add(c);
                }
            }
        }
    }

    private void ReadFormat12(ReadOnlySpan<byte> d, int sub)
    {
        int groups = (int)U32(d, sub + 12);
        for (int g = 0; g < groups; g++)
        {
            int rec = sub + 16 + g * 12;
            int start = (int)U32(d, rec), end = (int)U32(d, rec + 4), glyph = (int)U32(d, rec + 8);
            for (int c = start; c <= end && c <= 0x10FFFF; c++)
            {
                if (glyph + (c - start) != 0)
                {
                    _codePoints.Add(c);
                }
            }
        }
    }

    private static int U16(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d.Slice(at, 2));

    private static uint U32(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt32BigEndian(d.Slice(at, 4));
}
