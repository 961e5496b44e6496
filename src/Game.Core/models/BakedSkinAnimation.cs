namespace ZD;

/// <summary>A model's baked animation: the bake's identity, its clips and the size of its bone texture.</summary>
public sealed class BakedSkinAnimation
{
    public string guid = "";

    public BakedSkinClip[] clips = [];

    public int textureWidth;

    public int textureHeight;

    /// <summary>Radius of the culling sphere around each player's position.</summary>
    public float sphereRadius = 1f;
}
