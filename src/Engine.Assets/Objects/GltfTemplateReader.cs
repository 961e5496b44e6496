using System.Numerics;
using SharpGLTF.Schema2;

namespace Engine;

/// <summary>
/// A glTF model as a scene-object template: the root object carries an <see cref="Animator"/>, every node
/// becomes an object with its local placement, and nodes with a mesh get a skinned or plain mesh renderer
/// (materials are the game's to assign). Skinned renderers find their bones by name below the root.
/// </summary>
internal static class GltfTemplateReader
{
    public static ObjectTemplate Read(ImportContext context)
    {
        var model = GltfFile.Read(context);
        var meshes = new Dictionary<(SharpGLTF.Schema2.Mesh, Skin?), Engine.Mesh>();
        var scene = model.DefaultScene ?? model.LogicalScenes.FirstOrDefault() ?? throw context.Error("glTF file has no scene");
        var children = scene.VisualChildren.Select(n => Node(context, n, meshes)).ToList();
        // "hero.model.glb" makes the object "hero".
        var name = context.Name.EndsWith(".model", StringComparison.OrdinalIgnoreCase) ? context.Name[..^6] : context.Name;
        var root = new ObjectSpec(name, true, Layers.Default, Tags.Untagged, Vector3.Zero, Vector3.Zero, Vector3.One,
            [new ComponentSpec(typeof(Animator), true, [])], children);
        return new ObjectTemplate(name, root);
    }

    private static ObjectSpec Node(ImportContext context, Node node, Dictionary<(SharpGLTF.Schema2.Mesh, Skin?), Engine.Mesh> meshes)
    {
        if (!Matrix4x4.Decompose(node.LocalMatrix, out var scale, out var rotation, out var position))
            throw context.Error($"node '{GltfFile.NameOf(node)}' has a transform that is not position, rotation and scale");
        var components = new List<ComponentSpec>();
        if (node.Mesh is { } source)
        {
            if (!meshes.TryGetValue((source, node.Skin), out var mesh))
                meshes[(source, node.Skin)] = mesh = MeshImporter.FromGltf(context, source, node.Skin);
            if (node.Skin is null)
            {
                components.Add(new ComponentSpec(typeof(MeshFilter), true, [(typeof(MeshFilter).GetProperty(nameof(MeshFilter.Mesh))!, mesh)]));
                components.Add(new ComponentSpec(typeof(MeshRenderer), true, []));
            }
            else
            {
                components.Add(new ComponentSpec(typeof(SkinnedMeshRenderer), true, [(typeof(SkinnedMeshRenderer).GetProperty(nameof(SkinnedMeshRenderer.SharedMesh))!, mesh)]));
            }
        }
        var children = node.VisualChildren.Select(n => Node(context, n, meshes)).ToList();
        return new ObjectSpec(GltfFile.NameOf(node), true, Layers.Default, Tags.Untagged, position, RotationMath.ToEuler(rotation), scale, components, children);
    }
}
