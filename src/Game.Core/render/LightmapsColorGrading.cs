using Engine;

namespace ZDShare;

/// <summary>Levels and colour applied to a map's baked lightmaps; the level fields are percentages.</summary>
public sealed class LightmapsColorGrading
{
    public bool enable;
    public float inBlack;
    public float outBlack;
    public float inWhite = 100;
    public float outWhite = 100;
    public float gamma = 100;
    public Color colorScale = new(1, 1, 1, 1);
    public Color colorAdd = new(0.5f, 0.5f, 0.5f, 1);
}
