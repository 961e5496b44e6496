namespace Engine;

public enum AmbientMode
{
    /// <summary>One colour from every direction (<see cref="SceneLighting.AmbientSky"/>).</summary>
    Flat,

    /// <summary>Sky from above, equator from the sides, ground from below.</summary>
    ThreeColor,
}
