namespace ZD;

/// <summary>What a baked-skin player does while it is outside every camera.</summary>
public enum BakedSkinCullingMode
{
    AlwaysAnimate,
    CullUpdateTransforms,
    CullCompletely,
}
