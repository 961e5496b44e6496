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

    internal override void Draw(UiBatcher batcher, in Matrix3x2 global, float alpha)
    {
        var white = ImageTexture.White;
        float w = Width, h = Height, l = Math.Min(LineWidth, Math.Min(w, h) / 2);
        if (FillColor.A > 0)
            batcher.AddRect(white, global, l, l, w - l, h - l, 0, 0, 1, 1, UiBatcher.Pack(FillColor, alpha));
        if (l > 0 && LineColor.A > 0)
        {
            var c = UiBatcher.Pack(LineColor, alpha);
            batcher.AddRect(white, global, 0, 0, w, l, 0, 0, 1, 1, c);
            batcher.AddRect(white, global, 0, h - l, w, h, 0, 0, 1, 1, c);
            batcher.AddRect(white, global, 0, l, l, h - l, 0, 0, 1, 1, c);
            batcher.AddRect(white, global, w - l, l, w, h - l, 0, 0, 1, 1, c);
        }
    }
}
