using System.Numerics;

namespace Engine;

/// <summary>
/// Combines the meshes of an object's mesh renderers that share a material, lightmap slot and layer into
/// one mesh each, drawn by a new child renderer, so a static scene part costs one draw per material.
/// The original renderers are disabled; the combined geometry is fixed in the root's space.
/// </summary>
public static class StaticBatching
{
    /// <summary>Combines the readable meshes under <paramref name="root"/>; returns the new renderers.</summary>
    public static IReadOnlyList<MeshRenderer> Combine(SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        var toRoot = root.Transform.WorldToLocal;
        var groups = new Dictionary<(Material Material, int Lightmap, int Layer), Part>();
        var sources = new List<MeshRenderer>();
        foreach (var renderer in root.GetComponentsInChildren<MeshRenderer>())
        {
            if (!renderer.IsActiveAndEnabled || renderer.Mesh is not { IsReadable: true } mesh)
                continue;
            var materials = renderer.DrawMaterials;
            var used = false;
            var matrix = renderer.Transform.LocalToWorld * toRoot;
            for (var s = 0; s < Math.Min(materials.Length, mesh.SubMeshCount); s++)
            {
                if (materials[s] is not { } material)
                    continue;
                var key = (material, renderer.LightmapIndex, renderer.SceneObject.Layer);
                if (!groups.TryGetValue(key, out var part))
                    groups[key] = part = new Part();
                part.Add(mesh, s, matrix, renderer.LightmapIndex >= 0 ? renderer.LightmapScaleOffset : null);
                used = true;
            }
            if (used)
                sources.Add(renderer);
        }

        var made = new List<MeshRenderer>();
        foreach (var ((material, lightmap, layer), part) in groups)
        {
            var holder = new SceneObject($"Combined Mesh ({root.Name})") { Layer = layer };
            holder.Transform.SetParent(root.Transform, keepWorldPlacement: false);
            holder.AddComponent<MeshFilter>().Mesh = part.Build($"Combined Mesh ({root.Name}) {made.Count}");
            var renderer = holder.AddComponent<MeshRenderer>();
            renderer.SharedMaterial = material;
            renderer.LightmapIndex = lightmap;
            made.Add(renderer);
        }
        foreach (var source in sources)
            source.Enabled = false;
        return made;
    }

    private sealed class Part
    {
        private readonly List<Vector3> _positions = [];
        private readonly List<Vector3> _normals = [];
        private readonly List<Vector2> _uv = [];
        private readonly List<Vector2> _uv2 = [];
        private readonly List<Color> _colors = [];
        private readonly List<int> _indices = [];
        private bool _anyNormals, _anyUv, _anyUv2, _anyColors;

        public void Add(Mesh mesh, int subMesh, Matrix4x4 matrix, Vector4? lightmapScaleOffset)
        {
            var positions = mesh.Positions;
            var normals = mesh.Normals;
            var uv = mesh.Uv;
            var uv2 = mesh.Uv2;
            var colors = mesh.Colors;
            Matrix4x4.Invert(matrix, out var inverse);
            var normalMatrix = Matrix4x4.Transpose(inverse);
            // Only the vertices the sub-mesh uses are copied, renumbered in order of first use.
            var map = new Dictionary<int, int>();
            foreach (var index in mesh.GetIndices(subMesh))
            {
                if (!map.TryGetValue(index, out var mapped))
                {
                    mapped = _positions.Count;
                    map[index] = mapped;
                    _positions.Add(Vector3.Transform(positions[index], matrix));
                    _normals.Add(normals.Length > 0 ? Vector3.Normalize(Vector3.TransformNormal(normals[index], normalMatrix)) : Transform.WorldUp);
                    _uv.Add(uv.Length > 0 ? uv[index] : Vector2.Zero);
                    var second = uv2.Length > 0 ? uv2[index] : uv.Length > 0 ? uv[index] : Vector2.Zero;
                    // Each part's lightmap scale and offset are baked in, so the combined mesh uses the identity.
                    if (lightmapScaleOffset is { } so)
                        second = new Vector2(second.X * so.X + so.Z, second.Y * so.Y + so.W);
                    _uv2.Add(second);
                    _colors.Add(colors.Length > 0 ? colors[index] : Color.White);
                }
                _indices.Add(mapped);
            }
            _anyNormals |= normals.Length > 0;
            _anyUv |= uv.Length > 0;
            _anyUv2 |= uv2.Length > 0 || lightmapScaleOffset is not null;
            _anyColors |= colors.Length > 0;
        }

        public Mesh Build(string name)
        {
            var mesh = new Mesh(name, [.. _positions], _anyNormals ? [.. _normals] : null, _anyUv ? [.. _uv] : null, [.. _indices]);
            if (_anyUv2)
                mesh.Uv2 = [.. _uv2];
            if (_anyColors)
                mesh.Colors = [.. _colors];
            return mesh;
        }
    }
}
