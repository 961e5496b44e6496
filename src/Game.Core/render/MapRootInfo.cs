using Engine;

namespace ZDShare;

/// <summary>The root record every map scene carries, authored with the map; the shadow manager reads its shadow fields.</summary>
public sealed class MapRootInfo : Component
{
    public RealtimeShadowSetting realtimeShadowSetting = new();

    /// <summary>Shadow camera yaw in degrees.</summary>
    public float shadowDirection;

    /// <summary>Shadow camera pitch in degrees.</summary>
    public float shadowAngle = 90;

    /// <summary>The map allows the wide (L2) shadow level.</summary>
    public bool shadowEnable = true;
}
