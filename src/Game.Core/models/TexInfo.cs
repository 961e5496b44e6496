using Engine;

namespace ZD;

/// <summary>One skin of <see cref="ModelTextureChange"/>: the main and flow textures under a name.</summary>
public class TexInfo
{
    public string name = "";
    public string exInfo = "";
    public Texture? mainTex;
    public Texture? flowTex;
}
