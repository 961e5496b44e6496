using System.Numerics;

namespace Engine.UI;

/// <summary>
/// What widgets draw into: collects the frame's quads in draw order and hands them to the renderer in batches: consecutive quads
/// of one texture under one clip rectangle are one draw. Quads wholly outside the clip are dropped. Its
/// arrays only grow, so a steady frame allocates nothing.
/// </summary>
public sealed class UiBatcher
{
    private SpriteVertex[] _vertices = new SpriteVertex[4096];
    private Batch[] _batches = new Batch[64];
    private IntRect[] _clips = new IntRect[16];
    private int _vertexCount;
    private int _batchCount;
    private int _clipDepth;
    private IntRect _viewport;

    internal int BatchCount => _batchCount;

    /// <summary>Multiplies the colour of what follows (pressed buttons); 1 leaves it.</summary>
    internal float Darken { get; set; } = 1;

    internal int QuadCount => _vertexCount / 4;

    internal IntRect Viewport => _viewport;

    /// <summary>Starts a frame over a target of the given size in pixels.</summary>
    internal void Begin(int width, int height)
    {
        _vertexCount = 0;
        _batchCount = 0;
        _clipDepth = 0;
        _viewport = new IntRect(0, 0, width, height);
    }

    /// <summary>The clip rectangle in stage pixels that applies now, if any.</summary>
    public IntRect? CurrentClip => _clipDepth > 0 ? _clips[_clipDepth - 1] : null;

    /// <summary>Clips what follows to the object's rectangle (its screen bounds); false when nothing of it is visible.</summary>
    public bool PushClip(in Matrix3x2 global, float width, float height)
    {
        var a = Vector2.Transform(Vector2.Zero, global);
        var b = Vector2.Transform(new Vector2(width, 0), global);
        var c = Vector2.Transform(new Vector2(width, height), global);
        var d = Vector2.Transform(new Vector2(0, height), global);
        var x0 = (int)MathF.Floor(MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)) + 0.5f);
        var y0 = (int)MathF.Floor(MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)) + 0.5f);
        var x1 = (int)MathF.Floor(MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X)) + 0.5f);
        var y1 = (int)MathF.Floor(MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y)) + 0.5f);
        var outer = CurrentClip ?? _viewport;
        x0 = Math.Max(x0, outer.X);
        y0 = Math.Max(y0, outer.Y);
        x1 = Math.Min(x1, outer.X + outer.Width);
        y1 = Math.Min(y1, outer.Y + outer.Height);
        if (x1 <= x0 || y1 <= y0)
            return false;
        if (_clipDepth == _clips.Length)
            Array.Resize(ref _clips, _clips.Length * 2);
        _clips[_clipDepth++] = new IntRect(x0, y0, x1 - x0, y1 - y0);
        return true;
    }

    public void PopClip()
    {
        if (_clipDepth > 0)
            _clipDepth--;
    }

    /// <summary>A quad of the object's units (the rectangle x0,y0 to x1,y1) with the texture's uv rectangle u0,v0 to u1,v1 (v = 0 at the top).</summary>
    public void AddRect(Texture texture, in Matrix3x2 m, float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1, uint color)
    {
        AddQuad(texture,
            Vector2.Transform(new Vector2(x0, y0), m), Vector2.Transform(new Vector2(x1, y0), m),
            Vector2.Transform(new Vector2(x1, y1), m), Vector2.Transform(new Vector2(x0, y1), m),
            new Vector2(u0, v0), new Vector2(u1, v0), new Vector2(u1, v1), new Vector2(u0, v1), color);
    }

    /// <summary>A solid rectangle of the object's units, drawn from the glyph atlas's white block so it batches with text.</summary>
    public void AddSolid(in Matrix3x2 m, float x0, float y0, float x1, float y1, uint color)
    {
        const float centre = UiGlyphAtlas.WhiteSize / 2f / UiGlyphAtlas.PageSize;
        AddRect(UiFonts.Atlas.WhitePage, m, x0, y0, x1, y1, centre, centre, centre, centre, color);
    }

    /// <summary>A quad given by its four corners (clockwise from the top left) in stage pixels.</summary>
    public void AddQuad(Texture texture, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, Vector2 t0, Vector2 t1, Vector2 t2, Vector2 t3, uint color)
    {
        if ((color >> 24) == 0)
            return;
        if (Darken < 1)
            color = Scale(color, Darken);
        var clip = CurrentClip ?? _viewport;
        var minX = MathF.Min(MathF.Min(p0.X, p1.X), MathF.Min(p2.X, p3.X));
        var maxX = MathF.Max(MathF.Max(p0.X, p1.X), MathF.Max(p2.X, p3.X));
        var minY = MathF.Min(MathF.Min(p0.Y, p1.Y), MathF.Min(p2.Y, p3.Y));
        var maxY = MathF.Max(MathF.Max(p0.Y, p1.Y), MathF.Max(p2.Y, p3.Y));
        if (maxX <= clip.X || maxY <= clip.Y || minX >= clip.X + clip.Width || minY >= clip.Y + clip.Height)
            return;
        IntRect? scissor = _clipDepth > 0 ? _clips[_clipDepth - 1] : null;
        if (_batchCount == 0 || _batches[_batchCount - 1].Texture != texture || _batches[_batchCount - 1].Clip != scissor)
        {
            if (_batchCount == _batches.Length)
                Array.Resize(ref _batches, _batches.Length * 2);
            _batches[_batchCount++] = new Batch { Texture = texture, Start = _vertexCount, Clip = scissor };
        }
        if (_vertexCount + 4 > _vertices.Length)
            Array.Resize(ref _vertices, _vertices.Length * 2);
        _vertices[_vertexCount++] = new SpriteVertex(p0, t0, color);
        _vertices[_vertexCount++] = new SpriteVertex(p1, t1, color);
        _vertices[_vertexCount++] = new SpriteVertex(p2, t2, color);
        _vertices[_vertexCount++] = new SpriteVertex(p3, t3, color);
        _batches[_batchCount - 1].Count += 4;
    }

    /// <summary>Sends every batch to the renderer, in order.</summary>
    internal void Flush()
    {
        for (var i = 0; i < _batchCount; i++)
        {
            ref readonly var batch = ref _batches[i];
            SceneRendering.DrawQuads(batch.Texture, _vertices.AsSpan(batch.Start, batch.Count), batch.Clip);
        }
    }

    /// <summary>The batches of the last frame, for tests: texture, quad count and clip.</summary>
    internal IEnumerable<(Texture Texture, int Quads, IntRect? Clip)> Batches()
    {
        for (var i = 0; i < _batchCount; i++)
            yield return (_batches[i].Texture, _batches[i].Count / 4, _batches[i].Clip);
    }

    /// <summary>The quads of the last frame, for tests.</summary>
    internal ReadOnlySpan<SpriteVertex> Vertices => _vertices.AsSpan(0, _vertexCount);

    /// <summary>Colour with the alpha multiplied in.</summary>
    public static uint Pack(Color color, float alpha) => SpriteVertex.Pack(color with { A = color.A * alpha });

    private static uint Scale(uint color, float f)
    {
        uint C(int shift) => (uint)(((color >> shift) & 0xFF) * f) << shift;
        return C(0) | C(8) | C(16) | (color & 0xFF000000);
    }

    private struct Batch
    {
        public Texture Texture;
        public int Start;
        public int Count;
        public IntRect? Clip;
    }
}
