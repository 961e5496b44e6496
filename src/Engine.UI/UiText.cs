/*
 * Lays out and draws a text in two cached stages. EnsureMetrics runs Measure, which turns
 * DisplayText into entries, breaks them into lines and may resize the object; Place then turns the
 * entries into glyph quads for one pixel size. Setters only raise the dirty flag for the stage
 * they affect, and readers such as TextWidth, CaretPosition and DrawText run the stage before
 * using its results. Measuring again always forces placing again, while a change of scale,
 * alignment or atlas generation only places again. Colours and outline are applied at draw time
 * and touch neither stage.
 */
using System.Numerics;
using System.Text;

namespace Engine.UI;

/// <summary>
/// A text field: UTF-8 text (Chinese included) in one size and colour, aligned in its rectangle, optionally
/// wrapped at its width, sized to its text (<see cref="AutoSize"/>) and outlined. Glyphs are rasterised into
/// the shared glyph atlas at the pixel size the text is shown at, so it stays sharp at any content scale.
/// </summary>
public class UiText : UiObject
{
    private readonly List<Entry> _entries = [];
    /// <summary>
    /// Half-open ranges of indexes into _entries, not into the string; a line break belongs to no
    /// line.
    /// </summary>
    private readonly List<(int Start, int End, float Width)> _lines = [];
    private readonly List<GlyphQuad> _quads = [];
    private string _text = "";
    private float _fontSize = 24;
    private bool _wrap;
    private UiAutoSize _autoSize = UiAutoSize.Both;
    private UiTextAlign _align;
    private UiVerticalAlign _verticalAlign;
    private float _lineSpacing;
    private float _letterSpacing;
    /// <summary>
    /// Set when line breaks or sizes may have changed; the entries and lines are out of date until
    /// EnsureMetrics runs.
    /// </summary>
    private bool _metricsDirty = true;
    private bool _placementDirty = true;
    /// <summary>
    /// True while EnsureMetrics sets the size itself, so that OnSizeChanged does not mark the fresh
    /// metrics dirty again.
    /// </summary>
    private bool _sizing;
    private int _pixelSize;
    private int _generation = -1;
    /// <summary>
    /// The size in units the lines were measured at: _fontSize, or less when Shrink had to reduce
    /// it.
    /// </summary>
    private float _effectiveSize;
    private float _lineHeight;

    public UiText()
    {
        // Off from the start, so hit tests, which look for touchable objects, pass over text
        // unless this is turned on.
        Touchable = false;
    }

    public string Text
    {
        get => _text;
        set => Set(ref _text, value ?? "");
    }

    /// <summary>Height of a line's glyphs in the text's units.</summary>
    public float FontSize
    {
        get => _fontSize;
        // NaN and infinity fall back to 24 before the clamp, since Math.Clamp would let NaN
        // through into every measure.
        set => Set(ref _fontSize, float.IsFinite(value) ? Math.Clamp(value, 1, 512) : 24);
    }

    public Color Color { get; set; } = Color.White;

    public UiTextAlign Align
    {
        get => _align;
        set
        {
            _align = value;
            // Alignment moves finished lines without changing their breaks or widths, so measuring
            // again is not needed.
            _placementDirty = true;
        }
    }

    public UiVerticalAlign VerticalAlign
    {
        get => _verticalAlign;
        set
        {
            _verticalAlign = value;
            _placementDirty = true;
        }
    }

    /// <summary>Breaks lines at the width (between words, or between any two Chinese characters).</summary>
    public bool Wrap
    {
        get => _wrap;
        set => Set(ref _wrap, value);
    }

    public UiAutoSize AutoSize
    {
        get => _autoSize;
        set => Set(ref _autoSize, value);
    }

    /// <summary>Extra space between lines, in units.</summary>
    public float LineSpacing
    {
        get => _lineSpacing;
        set => Set(ref _lineSpacing, value);
    }

    /// <summary>Extra space between characters, in units.</summary>
    public float LetterSpacing
    {
        get => _letterSpacing;
        set => Set(ref _letterSpacing, value);
    }

    /// <summary>Outline thickness in units; 0 draws none.</summary>
    public float OutlineWidth { get; set; }

    public Color OutlineColor { get; set; } = Color.Black;

    /// <summary>Width of the widest line, in units.</summary>
    public float TextWidth
    {
        get
        {
            // Measuring can also resize the object in the Both and Height modes, so even this read
            // may change Width and Height.
            EnsureMetrics();
            var w = 0f;
            foreach (var line in _lines)
                w = Math.Max(w, line.Width);
            return w;
        }
    }

    /// <summary>Height of all lines, in units.</summary>
    public float TextHeight
    {
        get
        {
            EnsureMetrics();
            return _lines.Count * _lineHeight;
        }
    }

    public int LineCount
    {
        get
        {
            EnsureMetrics();
            return _lines.Count;
        }
    }

    /// <summary>The text as drawn; input fields show masks for passwords.</summary>
    protected virtual string DisplayText => _text;

    /// <summary>The display text changed without <see cref="Text"/> changing (input fields).</summary>
    protected void InvalidateText()
    {
        // Unlike Set, this does not measure at once; a self-sizing text gets its new size at the
        // next read or draw. A subclass whose DisplayText changes on its own must call it, or the
        // old lines stay.
        _metricsDirty = true;
        _placementDirty = true;
    }

    /// <summary>The pen position before display character <paramref name="index"/> (after the last one at the end): x, top of its line, line height.</summary>
    protected (float X, float Y, float LineHeight) CaretPosition(int index)
    {
        EnsureMetrics();
        var offsetY = OffsetY();
        for (var l = 0; l < _lines.Count; l++)
        {
            var (start, end, width) = _lines[l];
            var last = l == _lines.Count - 1;
            var x = OffsetX(width);
            for (var i = start; i < end; i++)
            {
                // Entries can span two UTF-16 units, so an index inside a surrogate pair matches
                // the next entry, and the caret lands after the whole character.
                if (_entries[i].CharIndex >= index)
                    return (x, offsetY + l * _lineHeight, _lineHeight);
                x += _entries[i].Advance;
            }
            // Decides whether an index past this line's entries still belongs to it. In "ab\ncd"
            // the second line starts at character 3, so index 2, the break itself, gives the end
            // of the first line, and index 3 goes on to the second.
            var nextStart = last ? int.MaxValue : (_lines[l + 1].Start < _entries.Count ? _entries[_lines[l + 1].Start].CharIndex : int.MaxValue);
            if (last || index < nextStart)
                return (x, offsetY + l * _lineHeight, _lineHeight);
        }
        return (OffsetX(0), offsetY, _lineHeight);
    }

    /// <summary>The display character index nearest to a point in the text's units.</summary>
    protected int CharIndexAt(Vector2 local)
    {
        EnsureMetrics();
        if (_lines.Count == 0)
            return 0;
        // Points above the first line or below the last count as on that line.
        var l = Math.Clamp((int)MathF.Floor((local.Y - OffsetY()) / _lineHeight), 0, _lines.Count - 1);
        var (start, end, width) = _lines[l];
        var x = OffsetX(width);
        for (var i = start; i < end; i++)
        {
            var advance = _entries[i].Advance;
            // The middle of a character divides it: with an advance of 10 starting at x 20, 24
            // gives this character's index and 26 moves on to the next.
            if (local.X < x + advance / 2)
                return _entries[i].CharIndex;
            x += advance;
        }
        // Right of the line's end the answer is the entry that ended it: the line break, or the
        // first character of the next wrapped line.
        return end < _entries.Count ? _entries[end].CharIndex : DisplayText.Length;
    }

    protected override void OnSizeChanged()
    {
        if (_sizing)
            return;
        // Only wrapping and shrinking read the object's size while measuring; otherwise a new size
        // just shifts the aligned lines.
        if (_wrap || _autoSize == UiAutoSize.Shrink)
            _metricsDirty = true;
        _placementDirty = true;
    }

    protected internal override void Draw(UiBatcher batcher, in Matrix3x2 global, float alpha)
    {
        DrawText(batcher, global, alpha);
    }

    internal void DrawText(UiBatcher batcher, in Matrix3x2 global, float alpha)
    {
        // The length of the matrix's first row is the horizontal scale, which stays right under
        // rotation.
        var scale = MathF.Sqrt(global.M11 * global.M11 + global.M12 * global.M12);
        EnsureMetrics();
        // Needs _effectiveSize, so it must follow EnsureMetrics. A size of 24 units at scale 1.5
        // asks the atlas for 36-pixel glyphs.
        var pixelSize = Math.Clamp((int)MathF.Round(_effectiveSize * scale), 1, 256);
        // The quads hold atlas positions for one pixel size and one atlas generation, so a change
        // in either means placing them again.
        if (pixelSize != _pixelSize || _generation != UiFonts.Atlas.Generation)
        {
            _pixelSize = pixelSize;
            _placementDirty = true;
        }
        if (_placementDirty)
            Place();
        if (_quads.Count == 0)
            return;
        if (OutlineWidth > 0)
        {
            var outline = UiBatcher.Pack(OutlineColor, alpha);
            var o = OutlineWidth;
            // The outline is eight shifted copies of the text drawn before the text itself, so ten
            // glyphs cost 90 quads. It is not part of the measured size and reaches past it by up
            // to OutlineWidth.
            Span<Vector2> offsets = [new(-o, 0), new(o, 0), new(0, -o), new(0, o), new(-o, -o), new(o, -o), new(-o, o), new(o, o)];
            foreach (var offset in offsets)
                DrawQuads(batcher, global, offset, outline);
        }
        DrawQuads(batcher, global, Vector2.Zero, UiBatcher.Pack(Color, alpha));
    }

    private void DrawQuads(UiBatcher batcher, in Matrix3x2 global, Vector2 offset, uint color)
    {
        const float texel = 1f / UiGlyphAtlas.PageSize;
        foreach (var q in _quads)
        {
            var g = q.Glyph;
            batcher.AddRect(g.Page, global, q.X0 + offset.X, q.Y0 + offset.Y, q.X1 + offset.X, q.Y1 + offset.Y,
                g.X * texel, g.Y * texel, (g.X + g.Width) * texel, (g.Y + g.Height) * texel, color);
        }
    }

    private void Set<T>(ref T field, T value)
    {
        // Assigning the same value again keeps the cached layout, so callers can set a property
        // every frame at little cost.
        if (EqualityComparer<T>.Default.Equals(field, value))
            return;
        field = value;
        _metricsDirty = true;
        _placementDirty = true;
        // A text that sizes itself has its size right away, for layouts that read it.
        if (_autoSize is UiAutoSize.Both or UiAutoSize.Height)
            EnsureMetrics();
    }

    // Line breaks and sizes: they depend on the text and the size in units only, not on the pixels drawn.
    private void EnsureMetrics()
    {
        if (!_metricsDirty)
            return;
        // Cleared before the work, so that a read of the metrics while SetSize runs does not start
        // measuring again.
        _metricsDirty = false;
        _placementDirty = true;
        Measure(_fontSize);
        if (_autoSize == UiAutoSize.Shrink && _lines.Count > 0)
        {
            var w = 0f;
            foreach (var line in _lines)
                w = Math.Max(w, line.Width);
            var h = _lines.Count * _lineHeight;
            var fit = Math.Min(w > Width && w > 0 ? Width / w : 1, h > Height && h > 0 ? Height / h : 1);
            if (fit < 1)
                Measure(Math.Max(1, _fontSize * fit));
        }
        _sizing = true;
        try
        {
            if (_autoSize == UiAutoSize.Both)
                SetSize(TextWidthNow(), _lines.Count * _lineHeight);
            else if (_autoSize == UiAutoSize.Height)
                SetSize(Width, _lines.Count * _lineHeight);
        }
        finally
        {
            _sizing = false;
        }
    }

    private float TextWidthNow()
    {
        var w = 0f;
        foreach (var line in _lines)
            w = Math.Max(w, line.Width);
        // Rounded up so the object is never narrower than its widest line: 41.2 becomes 42, while
        // TextWidth still reports 41.2.
        return MathF.Ceiling(w);
    }

    private void Measure(float size)
    {
        _effectiveSize = size;
        _entries.Clear();
        _lines.Clear();
        var chain = UiFonts.Chain;
        var primary = chain.Count > 0 ? chain[0] : null;
        // Without a font the line height is 1.2 times the size, 28.8 for 24, before line spacing
        // is added.
        _lineHeight = size * (primary is null ? 1.2f : primary.Ascent - primary.Descent + primary.LineGap) + _lineSpacing;
        var text = DisplayText;
        for (var i = 0; i < text.Length;)
        {
            if (Rune.DecodeFromUtf16(text.AsSpan(i), out var rune, out var used) != System.Buffers.OperationStatus.Done)
                rune = Rune.ReplacementChar;
            // Invalid UTF-16, such as a lone surrogate, becomes the replacement character, and at
            // least one unit is consumed so the loop always advances.
            used = Math.Max(1, used);
            var cp = rune.Value;
            // Line breaks stay as entries without width so that caret indexes can still find them.
            // A tab is stored as a space half the font size wide, so lines can also break after
            // it.
            if (cp == '\n' || cp == '\r' || cp == '\t')
                _entries.Add(new Entry(cp == '\t' ? ' ' : cp, null, 0, cp == '\t' ? size * 0.5f : 0, i));
            else
            {
                var (font, glyph) = UiFonts.Find(cp);
                var advance = (font is null ? 0.5f * size : font.Advance(glyph) * size) + _letterSpacing;
                _entries.Add(new Entry(cp, font, glyph, advance, i));
            }
            i += used;
        }
        // Both takes its width from the text, so it overrides Wrap; a width of zero also leaves
        // lines unbroken.
        var maxWidth = _wrap && _autoSize != UiAutoSize.Both && Width > 0 ? Width : float.PositiveInfinity;
        var start = 0;
        var x = 0f;
        for (var i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (e.CodePoint == '\n')
            {
                CloseLine(start, i);
                start = i + 1;
                x = 0;
                continue;
            }
            if (e.CodePoint == '\r')
                continue;
            // A line keeps at least one entry even when that is too wide, which stops endless
            // empty lines. A space never starts a new line but hangs past the limit.
            if (x + e.Advance > maxWidth && i > start && e.CodePoint != ' ')
            {
                // Searches back for a break after a space or beside a CJK character, and splits
                // the word here if there is none. For "ab cd" with advances of 10 and a limit of
                // 45, "d" would reach 50, so the break goes before "c".
                var b = i;
                for (var j = i; j > start; j--)
                {
                    var before = _entries[j - 1].CodePoint;
                    if (before == ' ' || IsCjk(before) || IsCjk(_entries[j].CodePoint))
                    {
                        b = j;
                        break;
                    }
                }
                CloseLine(start, b);
                start = b;
                x = 0;
                // The entries carried over to the new line have already been visited, so their
                // advances are added up again here.
                for (var j = start; j < i; j++)
                    x += _entries[j].Advance;
            }
            x += e.Advance;
        }
        // Runs for empty text too, so there is always at least one line and an empty self-sizing
        // text keeps one line's height.
        CloseLine(start, _entries.Count);
    }

    /// <summary>
    /// The letter spacing after the last visible character is taken off, so centred text is not
    /// pushed aside: three advances of 10 with a spacing of 2 give 34, not 36.
    /// </summary>
    private void CloseLine(int start, int end)
    {
        // Trailing spaces take no width.
        var width = 0f;
        var x = 0f;
        for (var i = start; i < end; i++)
        {
            x += _entries[i].Advance;
            if (_entries[i].CodePoint != ' ' && _entries[i].CodePoint != '\r')
                width = x;
        }
        _lines.Add((start, end, width - (width > 0 ? _letterSpacing : 0)));
    }

    /// <summary>
    /// Hangul syllables lie outside these ranges, so Korean text breaks at spaces.
    /// </summary>
    private static bool IsCjk(int cp) => cp >= 0x2E80 && cp <= 0x9FFF || cp >= 0xF900 && cp <= 0xFAFF || cp >= 0xFF00 && cp <= 0xFFEF || cp >= 0x3000 && cp <= 0x303F;

    /// <summary>
    /// In a width of 100, a line of 60 starts at 20 when centred and at 40 on the right. A line
    /// wider than the object gets a negative offset and sticks out on the left.
    /// </summary>
    private float OffsetX(float lineWidth) => _align switch
    {
        UiTextAlign.Center => (Width - lineWidth) / 2,
        UiTextAlign.Right => Width - lineWidth,
        _ => 0,
    };

    private float OffsetY()
    {
        var h = _lines.Count * _lineHeight;
        return _verticalAlign switch
        {
            UiVerticalAlign.Middle => (Height - h) / 2,
            UiVerticalAlign.Bottom => Height - h,
            _ => 0,
        };
    }

    private void Place()
    {
        _placementDirty = false;
        _quads.Clear();
        var atlas = UiFonts.Atlas;
        var chain = UiFonts.Chain;
        var primary = chain.Count > 0 ? chain[0] : null;
        var ascent = _effectiveSize * (primary?.Ascent ?? 0.8f);
        // Units per rasterised pixel: 24 units drawn at 36 pixels give 2/3, so a glyph 30 pixels
        // wide covers 20 units.
        var k = _effectiveSize / _pixelSize;
        var top = OffsetY();
        for (var l = 0; l < _lines.Count; l++)
        {
            var (start, end, width) = _lines[l];
            var x = OffsetX(width);
            // Half the line spacing goes above each line's glyphs and the rest below.
            var baseline = top + l * _lineHeight + _lineSpacing / 2 + ascent;
            for (var i = start; i < end; i++)
            {
                var e = _entries[i];
                // Spaces, characters without a font and glyphs the atlas does not return get no
                // quad, but their advance still moves the pen.
                if (e.Font is { } font && e.CodePoint != ' ' && atlas.Get(font, e.Glyph, _pixelSize) is { } g)
                {
                    var x0 = x + g.OffsetX * k;
                    var y0 = baseline + g.OffsetY * k;
                    _quads.Add(new GlyphQuad(g, x0, y0, x0 + g.Width * k, y0 + g.Height * k));
                }
                x += e.Advance;
            }
        }
        _generation = atlas.Generation;
    }

    /// <summary>
    /// Advance already includes letter spacing, and CharIndex is the UTF-16 index in DisplayText.
    /// Font is null for line breaks, tabs and characters for which no font was found.
    /// </summary>
    private readonly record struct Entry(int CodePoint, UiFont? Font, int Glyph, float Advance, int CharIndex);

    /// <summary>
    /// Corners are in the text's units, so one set of quads serves any position, and the global
    /// matrix is applied as they are drawn.
    /// </summary>
    private readonly record struct GlyphQuad(UiGlyph Glyph, float X0, float Y0, float X1, float Y1);
}
