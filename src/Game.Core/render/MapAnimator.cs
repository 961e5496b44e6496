using System.Numerics;
using Engine;
using ZD;

namespace ZDShare;

/// <summary>
/// Swaps a static, lightmapped scenery mesh for an animated copy that keeps its baked light: the static
/// mesh stays for the shadow cameras only, the animated copy is drawn by the main cameras and casts no
/// real-time shadow.
/// </summary>
public sealed class MapAnimator : Component
{
    public bool autoApply = true;

    public ObjectTemplate? replaceObject;

    public string id = "";

    private bool applied;

    public void Apply()
    {
        if (applied || replaceObject is null)
            return;
        applied = true;
        var copy = ObjectBuilder.Build(replaceObject.Root, Transform);
        var skinned = copy.GetComponentInChildren<SkinnedMeshRenderer>(true);
        var meshRenderer = GetComponent<MeshRenderer>();
        // Without both renderers or a baked light there is nothing to carry over.
        if (skinned is null || meshRenderer is null || meshRenderer.LightmapIndex < 0)
        {
            if (skinned is not null && meshRenderer is null)
                Log.Warning($"MapAnimator {id}: {SceneObject.Name} has no mesh renderer");
            SceneObject.DestroyImmediately(copy);
            return;
        }
        SceneObject.Layer = Layers.NameToLayer("FakeShadow");
        skinned.SceneObject.Layer = Layers.NameToLayer("NotCastShadow");
        skinned.SharedMaterial = meshRenderer.SharedMaterial;
        skinned.LightmapIndex = meshRenderer.LightmapIndex;
        skinned.LightmapScaleOffset = meshRenderer.LightmapScaleOffset;
        var block = new PropertyBlock();
        var lightmaps = SceneLighting.Lightmaps;
        block.SetTexture(ShaderBuiltins.ShadowMask, meshRenderer.LightmapIndex < lightmaps.Length ? lightmaps[meshRenderer.LightmapIndex].ShadowMask : null);
        skinned.PropertyBlock = block;
        copy.Transform.LocalPosition = Vector3.Zero;
        copy.Transform.LocalEulerAngles = new Vector3(90, 0, 0);
        copy.Transform.LocalScale = Vector3.One;
    }

    protected override void OnStarted()
    {
        if (autoApply)
            Apply();
    }
}
