using Engine;

namespace ZD;

/// <summary>One skin of <see cref="ModelMaterialChange"/>: a whole material set under a name.</summary>
public class MatInfo
{
    public string name = "";
    public Material?[] mats = [];
}
