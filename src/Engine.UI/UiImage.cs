using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Draws a sprite stretched over its size, tinted by <see cref="Color"/>; with a nine-slice grid the corners
/// keep their size and the edges and centre stretch; with tiling the sprite repeats at its own size; a fill
/// method shows only <see cref="FillAmount"/> of it.
/// </summary>
public class UiImage : UiObject
{
    private const int MaxTiles = 4096;

    public UiSprite? Sprite { get; set; }

    public Color Color { get; set; } = Color.White;

    /// <summary>Overrides the sprite's nine-slice grid (the centre rectangle in texels).</summary>
    public Rect? Grid { get; set; }

    /// <summary>Overrides the sprite's tiling.</summary>
    public bool? Tile { get; set; }

    public UiFillMethod FillMethod { get; set; }

    /// <summary>0 shows nothing, 1 all of it.</summary>
    public float FillAmount { get; set; } = 1f;

    /// <summary>Fill from the right or bottom instead of the left or top.</summary>
    public bool FillReverse { get; set; }

    /// <summary>Radial fills sweep clockwise (otherwise anticlockwise).</summary>
    public bool FillClockwise { get; set; } = true;

    /// <summary>Sets the size to the sprite's.</summary>
    public void MakeFullSize()
    {
        if (Sprite is { } s)
            SetSize(s.Region.Width, s.Region.Height);
    }

    protected internal override void Draw(UiBatcher batcher, in Matrix3x2 global, float alpha)
    {
        if (Sprite is { } sprite)
            DrawSprite(batcher, sprite, global, 0, 0, Width, Height, BatcherColor(Color, alpha), Grid ?? sprite.Grid, Tile ?? sprite.Tile, FillMethod, FillAmount, FillReverse, FillClockwise);
    }

    internal static uint BatcherColor(Color color, float alpha) => UiBatcher.Pack(color, alpha);

    /// <summary>Draws a sprite into the rectangle x, y, w, h of the object's units.</summary>
    internal static void DrawSprite(UiBatcher batcher, UiSprite sprite, in Matrix3x2 m, float x, float y, float w, float h, uint color,
        Rect? grid, bool tile, UiFillMethod fill = UiFillMethod.None, float amount = 1, bool reverse = false, bool clockwise = true)
    {
        if (w <= 0 || h <= 0)
            return;
        var texture = sprite.Texture;
        var r = sprite.Region;
        float tw = texture.Width, th = texture.Height;
        float u0 = r.X / tw, v0 = r.Y / th, u1 = (r.X + r.Width) / tw, v1 = (r.Y + r.Height) / th;
        amount = Math.Clamp(float.IsNaN(amount) ? 0 : amount, 0, 1);
        switch (fill)
        {
            case UiFillMethod.Horizontal when amount < 1:
            {
                var fw = w * amount;
                var fu = (u1 - u0) * amount;
                if (reverse)
                    batcher.AddRect(texture, m, x + w - fw, y, x + w, y + h, u1 - fu, v0, u1, v1, color);
                else
                    batcher.AddRect(texture, m, x, y, x + fw, y + h, u0, v0, u0 + fu, v1, color);
                return;
            }
            case UiFillMethod.Vertical when amount < 1:
            {
                var fh = h * amount;
                var fv = (v1 - v0) * amount;
                if (reverse)
                    batcher.AddRect(texture, m, x, y + h - fh, x + w, y + h, u0, v1 - fv, u1, v1, color);
                else
                    batcher.AddRect(texture, m, x, y, x + w, y + fh, u0, v0, u1, v0 + fv, color);
                return;
            }
            case UiFillMethod.Radial when amount < 1:
                DrawRadial(batcher, texture, m, x, y, w, h, u0, v0, u1, v1, color, amount, clockwise);
                return;
        }
        if (grid is { } g && g.Width >= 0 && g.Height >= 0)
        {
            DrawNineSlice(batcher, texture, m, x, y, w, h, r, g, color);
            return;
        }
        if (tile)
        {
            var count = MathF.Ceiling(w / r.Width) * MathF.Ceiling(h / r.Height);
            if (count <= MaxTiles)
            {
                for (var ty = 0f; ty < h; ty += r.Height)
                {
                    var th2 = MathF.Min(r.Height, h - ty);
                    for (var tx = 0f; tx < w; tx += r.Width)
                    {
                        var tw2 = MathF.Min(r.Width, w - tx);
                        batcher.AddRect(texture, m, x + tx, y + ty, x + tx + tw2, y + ty + th2, u0, v0, u0 + (u1 - u0) * tw2 / r.Width, v0 + (v1 - v0) * th2 / r.Height, color);
                    }
                }
                return;
            }
        }
        batcher.AddRect(texture, m, x, y, x + w, y + h, u0, v0, u1, v1, color);
    }

    /// <summary>The corners keep their texel size (shrunk together when the object is smaller than they are); edges and centre stretch.</summary>
    private static void DrawNineSlice(UiBatcher batcher, Texture texture, in Matrix3x2 m, float x, float y, float w, float h, IntRect r, Rect g, uint color)
    {
        float tw = texture.Width, th = texture.Height;
        float left = g.X, top = g.Y, right = r.Width - g.X - g.Width, bottom = r.Height - g.Y - g.Height;
        var sx = left + right > w && left + right > 0 ? w / (left + right) : 1f;
        var sy = top + bottom > h && top + bottom > 0 ? h / (top + bottom) : 1f;
        Span<float> xs = [x, x + left * sx, x + w - right * sx, x + w];
        Span<float> ys = [y, y + top * sy, y + h - bottom * sy, y + h];
        Span<float> us = [r.X / tw, (r.X + left) / tw, (r.X + r.Width - right) / tw, (r.X + r.Width) / tw];
        Span<float> vs = [r.Y / th, (r.Y + top) / th, (r.Y + r.Height - bottom) / th, (r.Y + r.Height) / th];
        // The stretched middle samples half a texel in from its edges, so filtering never pulls in the border's texels.
        var hu = g.Width >= 1 ? 0.5f / tw : 0;
        var hv = g.Height >= 1 ? 0.5f / th : 0;
        for (var row = 0; row < 3; row++)
        {
            if (ys[row + 1] <= ys[row])
                continue;
            var (v0, v1) = row == 1 ? (vs[1] + hv, vs[2] - hv) : (vs[row], vs[row + 1]);
            for (var col = 0; col < 3; col++)
            {
                if (xs[col + 1] <= xs[col])
                    continue;
                var (u0, u1) = col == 1 ? (us[1] + hu, us[2] - hu) : (us[col], us[col + 1]);
                batcher.AddRect(texture, m, xs[col], ys[row], xs[col + 1], ys[row + 1], u0, v0, u1, v1, color);
            }
        }
    }

    /// <summary>
    /// A sweep from the top centre: the rectangle's outline is walked in eight steps (centre of an edge to a
    /// corner and on), each an eighth of the amount, and every step is a triangle from the centre.
    /// </summary>
    private static void DrawRadial(UiBatcher batcher, Texture texture, in Matrix3x2 m, float x, float y, float w, float h,
        float u0, float v0, float u1, float v1, uint color, float amount, bool clockwise)
    {
        if (amount <= 0)
            return;
        Span<Vector2> outline = stackalloc Vector2[9];
        Span<Vector2> cw = [new(0.5f, 0), new(1, 0), new(1, 0.5f), new(1, 1), new(0.5f, 1), new(0, 1), new(0, 0.5f), new(0, 0), new(0.5f, 0)];
        for (var i = 0; i < 9; i++)
            outline[i] = clockwise ? cw[i] : cw[8 - i];
        var steps = amount * 8;
        var centre = new Vector2(0.5f, 0.5f);
        var pc = Place(centre, m, x, y, w, h);
        var tc = Uv(centre, u0, v0, u1, v1);
        for (var i = 0; i < 8 && i < steps; i++)
        {
            var a = outline[i];
            var b = Vector2.Lerp(outline[i], outline[i + 1], MathF.Min(1, steps - i));
            var pb = Place(b, m, x, y, w, h);
            var tb = Uv(b, u0, v0, u1, v1);
            batcher.AddQuad(texture, pc, Place(a, m, x, y, w, h), pb, pb, tc, Uv(a, u0, v0, u1, v1), tb, tb, color);
        }
    }

    private static Vector2 Place(Vector2 f, in Matrix3x2 m, float x, float y, float w, float h) => Vector2.Transform(new Vector2(x + f.X * w, y + f.Y * h), m);

    private static Vector2 Uv(Vector2 f, float u0, float v0, float u1, float v1) => new(u0 + (u1 - u0) * f.X, v0 + (v1 - v0) * f.Y);
}
