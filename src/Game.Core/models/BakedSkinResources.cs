using System.Numerics;
using Engine;

namespace ZD;

/// <summary>
/// What all players of one bake share: the animation, the mesh, the bone texture, the material copies
/// drawn in this bake's render queue, and one culling sphere per host (same index as in <see cref="players"/>).
/// </summary>
public sealed class BakedSkinResources
{
    public BakedSkinAnimation? anim;

    public Mesh? mesh;

    public BakedSkinTexture? texture;

    public readonly List<BakedSkinPlayerHost> players = [];

    public int m_renderQueue;

    public readonly BakedSkinBetterList<Vector4> cullingBounds = new(100);

    public Material? material;

    public bool IsDestroyed { get; private set; }

    /// <summary>Draws every player of this bake, one copy each (all in one call where the device instances).</summary>
    public BakedSkinBatch? batch;

    /// <summary>Makes this bake's material from the host's original, once, in this bake's render queue, and the object that draws the bake.</summary>
    public void InitMaterials(Material originalMtrl)
    {
        if (material is not null)
            return;
        material = new Material(originalMtrl) { Name = originalMtrl.Name + "_baked", RenderQueue = m_renderQueue };
        var drawer = new SceneObject("BakedSkin " + anim?.guid);
        batch = drawer.AddComponent<BakedSkinBatch>();
        batch.Resources = this;
    }

    /// <summary>Appends the culling sphere of a host that just joined <see cref="players"/>.</summary>
    public void AddCullingBounds(BakedSkinPlayerHost host)
    {
        var p = host.Transform.Position;
        cullingBounds.Add(new Vector4(p, anim?.sphereRadius ?? 1f));
    }

    public void RemoveCullingBounds(int index) => cullingBounds.RemoveAt(index);

    public void Destroy()
    {
        IsDestroyed = true;
        if (batch is { IsDestroyed: false })
            SceneObject.Destroy(batch.SceneObject);
        batch = null;
        RenderObject.Destroy(material);
        material = null;
        texture = null;
        players.Clear();
        cullingBounds.Release();
    }
}
