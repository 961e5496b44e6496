using Engine;

namespace ZD;

public static class BakedSkinUtil
{
    public const string TextureName = "BakedSkinTextureMatrix";

    /// <summary>The bone texture of <paramref name="anim"/> from its baked bytes; none without both, or when the bytes do not fill the texture.</summary>
    public static BakedSkinTexture? CreateTexture2D(TextAsset? textureRawData, BakedSkinAnimation? anim)
    {
        if (textureRawData is null || anim is null)
            return null;
        if (anim.textureWidth <= 0 || anim.textureHeight <= 0)
        {
            Log.Error($"{TextureName}: bad size {anim.textureWidth}x{anim.textureHeight} for {anim.guid}");
            return null;
        }
        var texture = new BakedSkinTexture(TextureName, anim.textureWidth, anim.textureHeight) { Filter = FilterMode.Point };
        if (!texture.LoadRawData(textureRawData.Bytes))
        {
            Log.Error($"{TextureName}: {textureRawData.Name} has {textureRawData.Bytes.Length} bytes, {texture.ByteSize} needed for {anim.guid}");
            return null;
        }
        texture.Apply(makeNoLongerReadable: true);
        return texture;
    }
}
