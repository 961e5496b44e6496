namespace Engine;

/// <summary>Which triangle faces are not drawn. Front faces wind clockwise as the viewer sees them.</summary>
public enum CullMode
{
    Off = 0,
    Front = 1,
    Back = 2,
}
