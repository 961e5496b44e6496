namespace Engine;

/// <summary>What a camera clears its target to before drawing.</summary>
public enum CameraClearMode
{
    Skybox,
    SolidColor,
    DepthOnly,
    Nothing,
}
