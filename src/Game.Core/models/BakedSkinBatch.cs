using System.Numerics;
using Engine;

namespace ZD;

/// <summary>
/// Draws the players of one bake after every frame's updates: each player's placement and frame become one copy of
/// the bake's mesh, drawn with the bake's material reading the bone texture ("_BakedBones"). Nothing is drawn
/// until the bone texture is there.
/// </summary>
public sealed class BakedSkinBatch : Component
{
    private static readonly int _bonesId = PropertyNames.ToId("_BakedBones");
    private Matrix4x4[] _models = [];
    private Vector4[] _frames = [];
    private InstancedMeshRenderer? _renderer;

    public BakedSkinResources? Resources { get; set; }

    public InstancedMeshRenderer Renderer => _renderer ??= SceneObject.GetComponent<InstancedMeshRenderer>() ?? SceneObject.AddComponent<InstancedMeshRenderer>();

    protected override void OnAfterFrame()
    {
        if (Resources is not { material: { } material } res)
            return;
        var renderer = Renderer;
        renderer.SharedMesh = res.mesh;
        renderer.SharedMaterial = material;
        var texture = res.texture?.Texture;
        if (texture is null)
        {
            renderer.SetInstances([], []);
            return;
        }
        if (!ReferenceEquals(material.GetTexture(_bonesId), texture))
            material.SetTexture(_bonesId, texture);
        var players = res.players;
        if (_models.Length < players.Count)
        {
            _models = new Matrix4x4[players.Count * 2];
            _frames = new Vector4[players.Count * 2];
        }
        var n = 0;
        foreach (var host in players)
        {
            if (host.IsDestroyed || !host.IsActiveAndEnabled || host.player is not { } player)
                continue;
            _models[n] = host.Transform.LocalToWorld;
            _frames[n] = player.FrameData();
            n++;
        }
        renderer.SetInstances(_models.AsSpan(0, n), _frames.AsSpan(0, n));
    }
}
