using System.Runtime.InteropServices;
using StbTrueTypeSharp;

namespace Engine.UI;

/// <summary>A TrueType font read into unmanaged memory (the rasteriser keeps pointers into it) for the life of the process.</summary>
internal sealed unsafe class UiFont
{
    private readonly StbTrueType.stbtt_fontinfo _info = new();
    private readonly Dictionary<int, int> _glyphs = [];
    private readonly Dictionary<int, int> _advances = [];
    private readonly byte* _data;

    private UiFont(string name, byte* data, StbTrueType.stbtt_fontinfo info)
    {
        Name = name;
        _data = data;
        _info = info;
        int ascent, descent, lineGap;
        StbTrueType.stbtt_GetFontVMetrics(_info, &ascent, &descent, &lineGap);
        // Sizes are pixel heights from the highest ascender to the lowest descender.
        UnitsPerSize = ascent - descent;
        Ascent = ascent / (float)UnitsPerSize;
        Descent = descent / (float)UnitsPerSize;
        LineGap = lineGap / (float)UnitsPerSize;
    }

    public string Name { get; }

    /// <summary>Ascender height per unit of size.</summary>
    public float Ascent { get; }

    /// <summary>Descender depth per unit of size (negative).</summary>
    public float Descent { get; }

    public float LineGap { get; }

    private int UnitsPerSize { get; }

    /// <summary>The font in a TTF file's bytes, or null when they are not one.</summary>
    public static UiFont? Load(string name, byte[] ttf)
    {
        if (ttf.Length < 12)
            return null;
        var data = (byte*)NativeMemory.Alloc((nuint)ttf.Length);
        ttf.CopyTo(new Span<byte>(data, ttf.Length));
        var info = new StbTrueType.stbtt_fontinfo();
        var offset = StbTrueType.stbtt_GetFontOffsetForIndex(data, 0);
        if (offset < 0 || StbTrueType.stbtt_InitFont(info, data, offset) == 0)
        {
            NativeMemory.Free(data);
            return null;
        }
        int ascent, descent, gap;
        StbTrueType.stbtt_GetFontVMetrics(info, &ascent, &descent, &gap);
        if (ascent - descent <= 0)
        {
            NativeMemory.Free(data);
            return null;
        }
        return new UiFont(name, data, info);
    }

    /// <summary>The glyph of a code point; 0 when the font lacks it.</summary>
    public int GlyphOf(int codePoint)
    {
        if (!_glyphs.TryGetValue(codePoint, out var glyph))
            _glyphs[codePoint] = glyph = StbTrueType.stbtt_FindGlyphIndex(_info, codePoint);
        return glyph;
    }

    /// <summary>Advance of a glyph per unit of size.</summary>
    public float Advance(int glyph)
    {
        if (!_advances.TryGetValue(glyph, out var advance))
        {
            int a, lsb;
            StbTrueType.stbtt_GetGlyphHMetrics(_info, glyph, &a, &lsb);
            _advances[glyph] = advance = a;
        }
        return advance / (float)UnitsPerSize;
    }

    /// <summary>The glyph's bitmap box at a pixel size: offset from the pen on the baseline and size, in pixels.</summary>
    public (int X, int Y, int Width, int Height) Box(int glyph, int pixelSize)
    {
        var scale = pixelSize / (float)UnitsPerSize;
        int x0, y0, x1, y1;
        StbTrueType.stbtt_GetGlyphBitmapBox(_info, glyph, scale, scale, &x0, &y0, &x1, &y1);
        return (x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>Rasterises a glyph as 8-bit coverage into <paramref name="output"/> (stride in bytes).</summary>
    public void Rasterize(int glyph, int pixelSize, Span<byte> output, int width, int height, int stride)
    {
        var scale = pixelSize / (float)UnitsPerSize;
        fixed (byte* p = output)
            StbTrueType.stbtt_MakeGlyphBitmap(_info, p, width, height, stride, scale, scale, glyph);
    }
}
