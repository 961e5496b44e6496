using System.Numerics;

namespace Engine;

/// <summary>
/// The result of a navigation-mesh query: where it stopped, the normal there (at a boundary, the
/// boundary's normal pointing back into the walkable area), the distance from the start, the area mask of
/// the polygon there (0 off the mesh) and whether something stopped it.
/// </summary>
public readonly record struct NavMeshHit(Vector3 Position, Vector3 Normal, float Distance, int Mask, bool Hit);
