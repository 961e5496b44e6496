using System.Numerics;

namespace Engine;

/// <summary>A mesh's arrays as the device uploads them.</summary>
internal sealed record MeshData(Vector3[] Positions, Vector3[] Normals, Vector2[] Uv, Vector2[] Uv2, Color[] Colors, int[][] SubMeshes, Vector4[] BoneIndices, Vector4[] BoneWeights);
