/*
 * Draws the fill and the four border strips as separate solids that do not overlap, so a
 * translucent colour is not blended twice.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>A filled rectangle with an optional border of <see cref="LineWidth"/> units drawn inside its edge.</summary>
public class UiRect : UiObject
{
    public UiRect()
    {
        Touchable = false;
    }

    public Color FillColor { get; set; } = Color.White;

    public Color LineColor { get; set; } = Color.Black;

    public float LineWidth { get; set; }

    protected internal override void Draw(UiBatcher batcher, in Matrix3x2 global, float alpha)
    {
        // Capped at half the shorter side so opposite strips cannot cross: 10 by 4 with LineWidth
        // 5 gives 2, leaving no fill.
        float w = Width, h = Height, l = Math.Min(LineWidth, Math.Min(w, h) / 2);
        if (FillColor.A > 0)
            batcher.AddSolid(global, l, l, w - l, h - l, UiBatcher.Pack(FillColor, alpha));
        if (l > 0 && LineColor.A > 0)
        {
            var c = UiBatcher.Pack(LineColor, alpha);
            batcher.AddSolid(global, 0, 0, w, l, c);
            batcher.AddSolid(global, 0, h - l, w, h, c);
            // The sides run only between the top and bottom strips, which already cover the
            // corners.
            batcher.AddSolid(global, 0, l, l, h - l, c);
            batcher.AddSolid(global, w - l, l, w, h - l, c);
        }
    }
}
