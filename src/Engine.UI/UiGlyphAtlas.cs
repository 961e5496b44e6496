namespace Engine.UI;

/// <summary>
/// Glyphs rasterised on demand into pages of <see cref="PageSize"/> texels; a page is added when the last
/// one is full, and past <see cref="MaxPages"/> every page is cleared and refilled with what is drawn next
/// (texts notice through <see cref="Generation"/>). Pages are white with the coverage in alpha, so the
/// text colour is the quad's colour.
/// </summary>
internal sealed class UiGlyphAtlas
{
    public const int PageSize = 1024;
    public const int MaxPages = 8;
    private const int Padding = 1;
    private readonly List<(ImageTexture Texture, byte[] Pixels)> _pages = [];
    private readonly Dictionary<(UiFont, int Glyph, int Size), UiGlyph?> _glyphs = [];
    private readonly HashSet<int> _dirty = [];
    private byte[] _scratch = new byte[64 * 64];
    private int _shelfX, _shelfY, _shelfHeight;

    /// <summary>Side of the solid white block at the top left of the first page.</summary>
    public const int WhiteSize = 4;

    /// <summary>
    /// The first page, whose top-left block is solid white: rectangles and carets draw from it, so they batch
    /// with the text around them.
    /// </summary>
    public ImageTexture WhitePage
    {
        get
        {
            if (_pages.Count == 0)
                AddPage();
            return _pages[0].Texture;
        }
    }

    /// <summary>Changes when the pages are cleared: glyphs looked up before are gone.</summary>
    public int Generation { get; private set; }

    public int PageCount => _pages.Count;

    /// <summary>The glyph at a pixel size, rasterised now if new; null for glyphs without pixels (spaces).</summary>
    public UiGlyph? Get(UiFont font, int glyph, int pixelSize)
    {
        var key = (font, glyph, pixelSize);
        if (_glyphs.TryGetValue(key, out var found))
            return found;
        var (ox, oy, w, h) = font.Box(glyph, pixelSize);
        UiGlyph? made = null;
        if (w > 0 && h > 0)
        {
            if (w + 2 * Padding > PageSize || h + 2 * Padding > PageSize)
                return null;
            if (!Reserve(w, h, out var page, out var x, out var y))
            {
                Clear();
                Reserve(w, h, out page, out x, out y);
            }
            if (_scratch.Length < w * h)
                _scratch = new byte[w * h * 2];
            var coverage = _scratch.AsSpan(0, w * h);
            coverage.Clear();
            font.Rasterize(glyph, pixelSize, coverage, w, h, w);
            var (texture, pixels) = _pages[page];
            for (var row = 0; row < h; row++)
            {
                var at = ((y + row) * PageSize + x) * 4;
                for (var col = 0; col < w; col++, at += 4)
                {
                    pixels[at] = pixels[at + 1] = pixels[at + 2] = 255;
                    pixels[at + 3] = coverage[row * w + col];
                }
            }
            _dirty.Add(page);
            made = new UiGlyph(texture, x, y, w, h, ox, oy);
        }
        _glyphs[key] = made;
        return made;
    }

    /// <summary>Hands the pages that gained glyphs to the renderer (once a frame, before drawing).</summary>
    public void Upload()
    {
        if (_dirty.Count == 0)
            return;
        foreach (var page in _dirty)
            _pages[page].Texture.SetPixels(_pages[page].Pixels);
        _dirty.Clear();
    }

    private bool Reserve(int w, int h, out int page, out int x, out int y)
    {
        var pw = w + 2 * Padding;
        var ph = h + 2 * Padding;
        if (_pages.Count == 0 || _shelfX + pw > PageSize && _shelfY + _shelfHeight + ph > PageSize || _shelfY + ph > PageSize)
        {
            if (_pages.Count >= MaxPages)
            {
                (page, x, y) = (0, 0, 0);
                return false;
            }
            AddPage();
        }
        if (_shelfX + pw > PageSize)
        {
            _shelfY += _shelfHeight;
            _shelfX = 0;
            _shelfHeight = 0;
            if (_shelfY + ph > PageSize)
            {
                if (_pages.Count >= MaxPages)
                {
                    (page, x, y) = (0, 0, 0);
                    return false;
                }
                AddPage();
            }
        }
        page = _pages.Count - 1;
        x = _shelfX + Padding;
        y = _shelfY + Padding;
        _shelfX += pw;
        _shelfHeight = Math.Max(_shelfHeight, ph);
        return true;
    }

    private void AddPage()
    {
        var pixels = new byte[PageSize * PageSize * 4];
        // White with no coverage, so bilinear filtering at glyph edges fades to the text colour, not black.
        for (var i = 0; i < pixels.Length; i += 4)
            pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
        var texture = new ImageTexture($"UI Glyphs {_pages.Count}", PageSize, PageSize, pixels) { Wrap = WrapMode.Clamp };
        _pages.Add((texture, pixels));
        _dirty.Add(_pages.Count - 1);
        _shelfX = _shelfY = _shelfHeight = 0;
        if (_pages.Count == 1)
            ReserveWhite(pixels);
    }

    // Keeps the first page (emptied) and drops the rest at the end of the frame, when no batch samples them any more.
    private void Clear()
    {
        for (var i = 1; i < _pages.Count; i++)
            RenderObject.Destroy(_pages[i].Texture);
        _pages.RemoveRange(1, _pages.Count - 1);
        var first = _pages[0].Pixels;
        for (var i = 3; i < first.Length; i += 4)
            first[i] = 0;
        _glyphs.Clear();
        _dirty.Clear();
        _dirty.Add(0);
        _shelfX = _shelfY = _shelfHeight = 0;
        ReserveWhite(first);
        Generation++;
    }

    private void ReserveWhite(byte[] pixels)
    {
        for (var y = 0; y < WhiteSize; y++)
        {
            for (var x = 0; x < WhiteSize; x++)
                pixels[(y * PageSize + x) * 4 + 3] = 255;
        }
        _shelfX = WhiteSize + Padding;
        _shelfHeight = WhiteSize + Padding;
    }
}
