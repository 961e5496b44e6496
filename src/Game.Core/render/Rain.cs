using System.Numerics;
using Engine;

namespace ZDShare;

/// <summary>A map's rain look; stored for the script modules, which publish it.</summary>
public sealed class Rain
{
    public Texture? bumpedMap;
    public float rate;
    public Vector2 waveSpeed1 = new(13, 3);
    public Vector2 waveSpeed2 = new(-10, 22);
    public Vector2 waveScale1 = new(0.77f, 0.88f);
    public Vector2 waveScale2 = new(0.83f, 0.73f);
    public float waveBump = 2;
    public float bright = 0.5f;
    public float shininess = 55;
    public Color colorScale = new(1, 1, 1, 1);
    public Color colorAdd = new(0.5f, 0.5f, 0.5f, 1);
}
