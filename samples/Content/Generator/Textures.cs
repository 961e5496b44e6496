/*
 * Paints small images pixel by pixel and encodes them as PNG. Draw calls a paint function with
 * each pixel's centre and background colour; the paint functions pass the coverage from a shape
 * helper to Over, which blends a colour onto what is beneath, so later layers cover earlier ones.
 * Colours are packed with alpha in the lowest byte, y points down and angles are in radians.
 */
using System.Numerics;

namespace ContentGenerator;

/// <summary>Icons and UI images drawn from signed distances, anti-aliased over one pixel.</summary>
public static class Textures
{
    private const int Icon = 64;

    /// <summary>
    /// Program and UiPackageSource both enumerate this, and each enumeration draws the icons anew.
    /// </summary>
    public static IEnumerable<(string Name, byte[] Png)> Icons()
    {
        yield return ("skill_slash.png", Draw(Icon, Icon, Frame(0xA0282AFF), (p, c) => Over(c, 0xFFFFFFFF, Arc(p, new Vector2(10, 54), 38, 6, 0.2f, 1.4f))));
        yield return ("skill_fire.png", Draw(Icon, Icon, Frame(0x6A2A10FF), (p, c) =>
            Over(Over(c, 0xFF7A10FF, Circle(p, new Vector2(32, 36), 18)), 0xFFE040FF, Circle(p, new Vector2(32, 40), 9))));
        // MathF.Max joins two shapes into one coverage, so colour is not blended twice where they
        // overlap. The inner arc ends at 7.5, past a full turn, which Arc allows for.
        yield return ("skill_whirl.png", Draw(Icon, Icon, Frame(0x1E3A7AFF), (p, c) =>
            Over(c, 0x9AD0FFFF, MathF.Max(Arc(p, new Vector2(32, 32), 20, 4, 0, 4.5f), Arc(p, new Vector2(32, 32), 10, 4, 3, 7.5f)))));
        yield return ("skill_heal.png", Draw(Icon, Icon, Frame(0x1E6A2AFF), (p, c) =>
            Over(c, 0xE8FFE8FF, MathF.Max(Rect(p, new Vector2(32, 32), new Vector2(6, 18)), Rect(p, new Vector2(32, 32), new Vector2(18, 6))))));
        yield return ("item_potion.png", Draw(Icon, Icon, Frame(0x30303AFF), (p, c) =>
            Over(Over(c, 0xD02030FF, Circle(p, new Vector2(32, 38), 15)), 0xC8C8D0FF, Rect(p, new Vector2(32, 16), new Vector2(5, 8)))));
        yield return ("item_gem.png", Draw(Icon, Icon, Frame(0x30303AFF), (p, c) =>
            Over(c, 0x40A0FFFF, Diamond(p, new Vector2(32, 32), 20))));
        yield return ("item_coin.png", Draw(Icon, Icon, Frame(0x30303AFF), (p, c) =>
            Over(Over(c, 0xE8C040FF, Circle(p, new Vector2(32, 32), 18)), 0xB08820FF, Circle(p, new Vector2(32, 32), 11) * (1 - Circle(p, new Vector2(32, 32), 8)))));
        yield return ("item_sword.png", Draw(Icon, Icon, Frame(0x30303AFF), (p, c) =>
            Over(Over(c, 0xC8D0D8FF, Line(p, new Vector2(16, 48), new Vector2(48, 16), 4)), 0xE8C040FF, Line(p, new Vector2(14, 38), new Vector2(26, 50), 3))));
    }

    public static IEnumerable<(string Name, byte[] Png)> Ui()
    {
        yield return ("button.png", Draw(96, 32, 0, (p, c) => Over(Over(c, 0x203040FF, RoundRect(p, new(48, 16), new(46, 14), 6)), 0x3A6AA8FF, RoundRect(p, new(48, 14), new(43, 11), 5))));
        yield return ("panel.png", Draw(64, 64, 0, (p, c) => Over(Over(c, 0x8A7A5AFF, RoundRect(p, new(32, 32), new(31, 31), 8)), 0x1A1C24E0, RoundRect(p, new(32, 32), new(29, 29), 7))));
        yield return ("bar_back.png", Draw(64, 12, 0, (p, c) => Over(c, 0x101010D0, RoundRect(p, new(32, 6), new(31, 5), 4))));
        yield return ("bar_hp.png", Draw(64, 12, 0, (p, c) => Over(c, 0xD03030FF, RoundRect(p, new(32, 6), new(30, 4), 3))));
        yield return ("cooldown.png", Draw(Icon, Icon, 0x000000A0, (_, c) => c));
        yield return ("title.png", Title());
    }

    private static byte[] Title()
    {
        // A crossed-swords emblem for the login view.
        return Draw(128, 128, 0, (p, c) =>
        {
            c = Over(c, 0x1A2A4AFF, Circle(p, new Vector2(64, 64), 60));
            c = Over(c, 0xE8C040FF, Circle(p, new Vector2(64, 64), 60) * (1 - Circle(p, new Vector2(64, 64), 55)));
            c = Over(c, 0xD8DEE8FF, Line(p, new Vector2(30, 98), new Vector2(98, 30), 5));
            c = Over(c, 0xD8DEE8FF, Line(p, new Vector2(30, 30), new Vector2(98, 98), 5));
            return Over(c, 0xE8C040FF, Circle(p, new Vector2(64, 64), 9));
        });
    }

    /// <summary>
    /// Background for the 64-pixel icons: the fill is inset 3 pixels, leaving a dark rim, and the
    /// corners outside stay transparent. The centre is fixed at 32, so another image size needs
    /// another background.
    /// </summary>
    private static Func<Vector2, uint, uint> Frame(uint fill) => (p, _) =>
        Over(Over(0, 0x101018FF, RoundRect(p, new(32, 32), new(31, 31), 8)), fill, RoundRect(p, new(32, 32), new(28, 28), 6));

    private static byte[] Draw(int width, int height, uint background, Func<Vector2, uint, uint> paint) =>
        Draw(width, height, (_, _) => background, paint);

    private static byte[] Draw(int width, int height, Func<Vector2, uint, uint> background, Func<Vector2, uint, uint> paint)
    {
        var pixels = new uint[width * height];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                pixels[y * width + x] = paint(p, background(p, 0));
            }
        }
        return PngFile.Encode(width, height, pixels);
    }

    // Coverage (0..1) of each shape at a pixel.
    private static float Cover(float distance) => Math.Clamp(0.5f - distance, 0, 1);

    /// <summary>
    /// The distance is negative inside. With radius 18, a pixel centre 17.8 away gives -0.2 and so
    /// coverage 0.7; from half a pixel inside the edge it is 1.
    /// </summary>
    private static float Circle(Vector2 p, Vector2 centre, float radius) => Cover(Vector2.Distance(p, centre) - radius);

    private static float Rect(Vector2 p, Vector2 centre, Vector2 half) => RoundRect(p, centre, half, 0);

    private static float RoundRect(Vector2 p, Vector2 centre, Vector2 half, float radius)
    {
        // The half size includes the rounding. With half 10 and radius 4, an offset of (10, 0)
        // gives q (4, -6) and distance 0, the edge; (10, 10) gives 5.66 - 4 = 1.66, outside the
        // rounded corner.
        var q = Vector2.Abs(p - centre) - half + new Vector2(radius);
        return Cover(Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - radius);
    }

    private static float Diamond(Vector2 p, Vector2 centre, float radius)
    {
        var d = Vector2.Abs(p - centre);
        // The factor, one over the square root of two, turns the sum into the distance from the
        // slanted edge, so the edge blends over one pixel.
        return Cover((d.X + d.Y - radius) * 0.7071f);
    }

    private static float Line(Vector2 p, Vector2 a, Vector2 b, float width)
    {
        var ab = b - a;
        // Clamping keeps the nearest point on the segment, which rounds the ends. The points a and
        // b must differ, as the squared length divides; width is measured to each side.
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
        return Cover(Vector2.Distance(p, a + t * ab) - width);
    }

    private static float Arc(Vector2 p, Vector2 centre, float radius, float width, float from, float to)
    {
        var d = p - centre;
        var angle = MathF.Atan2(-d.Y, d.X);
        // Atan2 gives -π to π, so a smaller angle than from is moved up one turn. For 3 to 7.5,
        // straight down is -1.57, becomes 4.71 and is inside.
        if (angle < from)
            angle += MathF.Tau;
        return angle >= from && angle <= to ? Cover(MathF.Abs(d.Length() - radius) - width) : 0;
    }

    // Source-over blending of a colour at a coverage.
    private static uint Over(uint under, uint colour, float coverage)
    {
        var a = (colour & 0xFF) / 255f * coverage;
        // Returning here also keeps outA above zero for the division below.
        if (a <= 0)
            return under;
        var ua = (under & 0xFF) / 255f;
        var outA = a + ua * (1 - a);
        uint Channel(int shift)
        {
            var top = (colour >> shift & 0xFF) / 255f;
            var bottom = (under >> shift & 0xFF) / 255f;
            // Divides by outA because the stored colours are not multiplied by alpha. Half-covered
            // white on opaque black gives 0.5 / 1, stored as 127.
            return (uint)(Math.Clamp((top * a + bottom * ua * (1 - a)) / outA, 0, 1) * 255);
        }
        return Channel(24) << 24 | Channel(16) << 16 | Channel(8) << 8 | (uint)(outA * 255);
    }
}
