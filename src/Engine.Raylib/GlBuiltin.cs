namespace Engine;

/// <summary>Uniforms the device fills from the draw itself rather than from properties.</summary>
internal enum GlBuiltin
{
    None,
    Model,
    View,
    Projection,
    ViewProjection,
    ModelViewProjection,
    NormalMatrix,
    CameraPosition,
    Time,
    MainLightDirection,
    MainLightColor,
    AmbientSky,
    AmbientEquator,
    AmbientGround,
    LightmapScaleOffset,
    Lightmap,
    ShadowMask,
    TargetSize,
    Bones,
    InstanceData,
}
