using System.Text;
using Raylib_cs;

namespace Engine;

/// <summary>
/// Glyph sets of one TTF font, one per pixel size, each holding the code points drawn so far at that size.
/// A text with a code point the set lacks rebuilds the set with it added. Without the font file
/// raylib's built-in font draws everything.
/// </summary>
internal sealed class FontCache : IDisposable
{
    private const int MaxSets = 16;
    private const int MaxPixelSize = 512;
    private readonly byte[]? _ttf;
    private readonly Dictionary<int, GlyphSet> _sets = [];
    private long _uses;

    public FontCache(string? fontPath)
    {
        if (fontPath is not null && File.Exists(fontPath))
            _ttf = File.ReadAllBytes(fontPath);
        else
            EngineLog.Warning($"Font \"{fontPath}\" not found; text uses the built-in font");
    }

    public bool HasTrueTypeFont => _ttf is not null;

    /// <summary>The font that has every code point of <paramref name="text"/>, and the letter spacing to draw it with.</summary>
    public (Font Font, float Spacing) For(string text, float size)
    {
        if (_ttf is null)
            return (Raylib.GetFontDefault(), size / 10f);
        var pixels = Math.Clamp((int)MathF.Round(size), 1, MaxPixelSize);
        if (!_sets.TryGetValue(pixels, out var set))
        {
            if (_sets.Count >= MaxSets)
                Evict();
            set = new GlyphSet();
            for (var c = 32; c < 127; c++)
                set.CodePoints.Add(c);
            _sets[pixels] = set;
        }
        set.LastUse = ++_uses;
        var grew = false;
        foreach (var rune in text.EnumerateRunes())
        {
            if (!Rune.IsControl(rune))
                grew |= set.CodePoints.Add(rune.Value);
        }
        if (!set.Broken && (grew || !set.Loaded))
            Load(set, pixels);
        return set.Loaded ? (set.Font, 0f) : (Raylib.GetFontDefault(), size / 10f);
    }

    private void Load(GlyphSet set, int pixels)
    {
        if (set.Loaded)
            Unload(set.Font);
        int[] codePoints = [.. set.CodePoints];
        var font = Raylib.LoadFontFromMemory(".ttf", _ttf!, pixels, codePoints, codePoints.Length);
        if (font.GlyphCount == 0 || font.Texture.Id == 0 || font.Texture.Id == Raylib.GetFontDefault().Texture.Id)
        {
            // Raylib hands back its built-in font when it cannot parse the file; never unload that one.
            EngineLog.Warning($"Font could not be rasterised at {pixels} px; text uses the built-in font");
            set.Loaded = false;
            set.Broken = true;
            return;
        }
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        set.Font = font;
        set.Loaded = true;
    }

    private void Evict()
    {
        var oldest = _sets.MinBy(s => s.Value.LastUse);
        if (oldest.Value.Loaded)
            Unload(oldest.Value.Font);
        _sets.Remove(oldest.Key);
    }

    public void Dispose()
    {
        foreach (var set in _sets.Values)
        {
            if (set.Loaded)
                Unload(set.Font);
        }
        _sets.Clear();
    }

    // Text already queued in raylib's batch still samples the old atlas: draw it before the atlas goes.
    private static void Unload(Font font)
    {
        Rlgl.DrawRenderBatchActive();
        Raylib.UnloadFont(font);
    }

    private sealed class GlyphSet
    {
        public HashSet<int> CodePoints { get; } = [];
        public Font Font { get; set; }
        public bool Loaded { get; set; }
        public bool Broken { get; set; }
        public long LastUse { get; set; }
    }
}
