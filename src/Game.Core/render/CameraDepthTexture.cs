using Engine;

namespace ZDShare;

/// <summary>Asks the engine for a depth texture on the camera of its object.</summary>
public sealed class CameraDepthTexture : Component
{
    protected override void OnStarted()
    {
        if (GetComponent<Camera>() is { } camera)
            camera.DepthTextureMode = DepthTextureMode.Depth;
    }
}
