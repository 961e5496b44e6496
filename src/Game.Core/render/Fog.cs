using Engine;

namespace ZDShare;

/// <summary>A map's distance and height fog; the rates are percentages.</summary>
public sealed class Fog
{
    public bool enable;
    public float distanceStart;
    public float distanceEnd = 50;
    public float distanceFogRate = 50;
    public bool enableHeightFog;
    public float heightStart = 20;
    public float heightEnd;
    public float heightFogRate = 100;
    public Color color = new(0.6f, 0.6f, 0.6f, 0.5f);
}
