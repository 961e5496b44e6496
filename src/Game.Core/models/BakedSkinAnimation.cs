namespace ZD;

/// <summary>A model's baked animation: the bake's identity, its clips and the size of its bone texture.</summary>
public sealed class BakedSkinAnimation
{
    public string guid = "";

    public BakedSkinClip[] clips = [];

    public int textureWidth;

    public int textureHeight;

    /// <summary>Bones per baked frame; each frame holds three texels (the rows of a 3×4 skin matrix) per bone.</summary>
    public int boneCount;

    /// <summary>Radius of the culling sphere around each player's position.</summary>
    public float sphereRadius = 1f;
}
