namespace Engine;

/// <summary>Extra textures a camera makes while it draws.</summary>
[Flags]
public enum DepthTextureMode
{
    None = 0,

    /// <summary>The depth of its opaque objects, as the global texture "_CameraDepthTexture".</summary>
    Depth = 1,
}
