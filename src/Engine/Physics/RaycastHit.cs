using System.Numerics;

namespace Engine;

/// <summary>Where a ray met a collider: the world point, the surface normal there (facing the ray) and the distance along the ray.</summary>
public readonly record struct RaycastHit(Vector3 Point, Vector3 Normal, float Distance, Collider Collider)
{
    public Transform Transform => Collider.Transform;

    public SceneObject SceneObject => Collider.SceneObject;
}
