/*
 * Turns material property names into integer ids when the class is initialised and keeps them in
 * read-only fields, so that callers pass a number and the string stands in one place.
 */
using Engine;

namespace ZDShare;

/// <summary>Ids of the per-material properties of the model shader, resolved once by name.</summary>
public class SIDs
{
    public static readonly int SrcBlend = PropertyNames.ToId("_SrcBlend");
    public static readonly int DstBlend = PropertyNames.ToId("_DstBlend");
    public static readonly int ZWrite = PropertyNames.ToId("_ZWrite");
    public static readonly int BriefVariants = PropertyNames.ToId("_BriefVariants");
    /// <summary>
    /// Not the same property as ShaderIDs.ModelEffect_Dissolve, which resolves "_DissolveFactor".
    /// </summary>
    public static readonly int BVDissolve = PropertyNames.ToId("_BVDissolve");
    public static readonly int BVGray = PropertyNames.ToId("_BVGray");
    public static readonly int BVStone = PropertyNames.ToId("_BVStone");
    public static readonly int BVColor = PropertyNames.ToId("_BVColor");
}
