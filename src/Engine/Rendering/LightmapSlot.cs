namespace Engine;

/// <summary>One entry of the lightmap table: the baked colour and the shadow mask.</summary>
public sealed record LightmapSlot(Texture? Color, Texture? ShadowMask);
