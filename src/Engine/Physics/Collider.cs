using System.Numerics;

namespace Engine;

/// <summary>
/// A shape that ray casts can hit, placed by its object's transform and filtered by its object's layer.
/// It takes part in queries while it is enabled on an active object.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>The ray's first hit on this collider within <paramref name="maxDistance"/>, whatever its layer.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        if (!IsActiveAndEnabled || !(maxDistance >= 0))
            return false;
        var toLocal = Transform.WorldToLocal;
        var origin = Vector3.Transform(ray.Origin, toLocal);
        // Not normalised: a parameter t along the local ray is the same point as t along the world ray,
        // so t is the world distance.
        var direction = Vector3.TransformNormal(ray.Direction, toLocal);
        if (!IntersectLocal(origin, direction, maxDistance, out var t, out var localNormal))
            return false;
        var normal = Vector3.TransformNormal(localNormal, Matrix4x4.Transpose(toLocal));
        normal = normal.LengthSquared() > 0 ? Vector3.Normalize(normal) : -ray.Direction;
        if (Vector3.Dot(normal, ray.Direction) > 0)
            normal = -normal;
        hit = new RaycastHit(ray.GetPoint(t), normal, t, this);
        return true;
    }

    /// <summary>
    /// The nearest intersection of the local ray <c>origin + t * direction</c> with 0 ≤ t ≤ <paramref name="maxT"/>,
    /// and the local surface normal there.
    /// </summary>
    protected abstract bool IntersectLocal(Vector3 origin, Vector3 direction, float maxT, out float t, out Vector3 normal);

    protected override void OnEnabled() => Physics.AddCollider(this);

    protected override void OnDisabled() => Physics.RemoveCollider(this);
}
