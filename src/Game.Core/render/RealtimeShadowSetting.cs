namespace ZDShare;

/// <summary>The real-time shadow look of a map; maps carry their own values, the map root publishes them.</summary>
public sealed class RealtimeShadowSetting
{
    public float blurRadius = 0.66f;
    public float normalEdge = 25;
    public float belowEdge = 30;
    public float aboveEdge = 30;
    public float aboveRate = 2;
    public float entityShadowAlpha = 0.8f;
}
