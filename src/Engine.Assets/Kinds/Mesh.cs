/*
 * Stores the given arrays without copying and computes the bounding box once, in the constructor,
 * so later writes into Positions do not move the bounds.
 */
using System.Numerics;

namespace Engine;

/// <summary>Triangle geometry: positions with optional normals and texture coordinates, and 32-bit indices.</summary>
public sealed class Mesh
{
    public Mesh(string name, Vector3[] positions, Vector3[]? normals, Vector2[]? texCoords, int[] indices)
    {
        Name = name;
        Positions = positions;
        Normals = normals ?? [];
        TexCoords = texCoords ?? [];
        Indices = indices;
        // Starting from the first vertex keeps the origin out of the box: x values 5 and 8 give 5
        // to 8, not 0 to 8. With no positions both bounds stay zero.
        if (positions.Length > 0)
        {
            var min = positions[0];
            var max = positions[0];
            foreach (var p in positions)
            {
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
            BoundsMin = min;
            BoundsMax = max;
        }
    }

    public string Name { get; }

    public Vector3[] Positions { get; }

    public Vector3[] Normals { get; }

    public Vector2[] TexCoords { get; }

    public int[] Indices { get; }

    public Vector3 BoundsMin { get; }

    public Vector3 BoundsMax { get; }
}
