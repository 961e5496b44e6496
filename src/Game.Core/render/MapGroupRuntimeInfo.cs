/*
 * Copies baked values onto live renderers and materials once, in OnCreated. The lists are applied
 * in a fixed order: index-only lightmap entries, full lightmap entries, known material arrays,
 * then arrays named by string. Where two entries set the same value on the same target, the later
 * write wins. Each array is uploaded with an integer count beside it, and null lists, null entries
 * and missing targets are skipped.
 */
using System.Numerics;
using Engine;

namespace ZDShare;

/// <summary>
/// Per-group data baked with a map and restored when the group is created: renderers' lightmap indices
/// and scale-offsets, and the array properties of the group's materials.
/// </summary>
public sealed class MapGroupRuntimeInfo : Component
{
    public List<LightmapInfoSimple> lightmapInfoSimples = [];
    public List<LightmapInfo> lightmapInfos = [];
    public List<MaterialInfo> materialInfos = [];
    public List<AnyMaterialParams> anyMaterialParams = [];

    protected override void OnCreated()
    {
        foreach (var info in lightmapInfoSimples ?? [])
        {
            // Only the index is set here; the renderer keeps the scale-offset it already has.
            if (info?.renderer is { } renderer)
                renderer.LightmapIndex = info.lightmapIndex;
        }
        foreach (var info in lightmapInfos ?? [])
        {
            if (info?.renderer is { } renderer)
            {
                renderer.LightmapIndex = info.lightmapIndex;
                renderer.LightmapScaleOffset = info.lightmapScaleOffset;
            }
        }
        foreach (var info in materialInfos ?? [])
        {
            if (info?.material is { } material)
                ApplyMaterialInfo(info, material);
        }
        foreach (var param in anyMaterialParams ?? [])
        {
            // A nameless entry would name a property "_Num"; it is skipped.
            if (param?.material is { } material && param.uniformValue is { Count: > 0 } values && !string.IsNullOrEmpty(param.uniformName))
            {
                // The count goes under the name plus a suffix: three vectors for "_Foo" set
                // "_Foo_Num" to 3 and fill "_Foo".
                material.SetInteger(param.uniformName + "_Num", values.Count);
                material.SetVectors(PropertyNames.ToId(param.uniformName), values.ToArray());
            }
        }
    }

    /// <summary>
    /// An empty or null emission or amplitude list leaves the count and array already on the
    /// material as they are, rather than setting the count to zero.
    /// </summary>
    private static void ApplyMaterialInfo(MaterialInfo info, Material material)
    {
        if (info.emissionColorAdds is { Count: > 0 } adds)
        {
            material.SetInteger(ShaderIDs.EmissionColorAddArray_Num, adds.Count);
            material.SetColors(ShaderIDs.EmissionColorAddArray, adds.ToArray());
        }
        // Main colours are uploaded only along with multipliers; an entry that has main colours
        // alone does not send them.
        if (info.emissionColorMuls is { Count: > 0 } muls)
        {
            material.SetInteger(ShaderIDs.EmissionColorMulArray_Num, muls.Count);
            material.SetColors(ShaderIDs.EmissionColorMulArray, muls.ToArray());
            // Every multiplied entry needs a main colour; short lists fall back to white for all.
            if (info.mainColors is null || info.mainColors.Count < muls.Count)
                info.mainColors = [.. Enumerable.Repeat(Color.White, muls.Count)];
            // With three multipliers and two main colours, the list is now three whites, and the
            // info object itself holds the replacement; with four main colours, all four are
            // uploaded and the count is 4.
            material.SetInteger(ShaderIDs.MainColorArray_Num, info.mainColors.Count);
            material.SetColors(ShaderIDs.MainColorArray, info.mainColors.ToArray());
        }
        if (info.amplitudeParams is { Count: > 0 } amplitudes)
        {
            material.SetInteger(ShaderIDs.AmplitudeParamArray_Num, amplitudes.Count);
            material.SetVectors(ShaderIDs.AmplitudeParamArray, amplitudes.ToArray());
        }
    }

    public sealed class LightmapInfoSimple
    {
        public Renderer? renderer;
        public int lightmapIndex;
    }

    public sealed class LightmapInfo
    {
        public Renderer? renderer;
        public int lightmapIndex;
        public Vector4 lightmapScaleOffset;
    }

    public sealed class MaterialInfo
    {
        public Material? material;
        public List<Color>? mainColors;
        public List<Color>? emissionColorMuls;
        public List<Color>? emissionColorAdds;
        public List<Vector4>? amplitudeParams;
    }

    public sealed class AnyMaterialParams
    {
        public Material? material;
        public string uniformName = "";
        public List<Vector4>? uniformValue;
    }
}
