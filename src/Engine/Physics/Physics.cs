namespace Engine;

/// <summary>Ray casts against the colliders that are enabled on active objects, filtered by layer mask.</summary>
public static class Physics
{
    /// <summary>Every layer but "IgnoreRaycast".</summary>
    public const int DefaultRaycastLayers = ~(1 << Layers.IgnoreRaycast);

    private static readonly List<Collider> _colliders = [];

    /// <summary>The nearest hit within <paramref name="maxDistance"/> on a collider whose object's layer is in <paramref name="layerMask"/>.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        hit = default;
        var found = false;
        var best = maxDistance;
        // A component dropped without callbacks (a fresh engine state) is no longer active; forget it here.
        _colliders.RemoveAll(static c => !c.IsActiveAndEnabled);
        foreach (var collider in _colliders)
        {
            if ((layerMask & (1 << collider.SceneObject.Layer)) == 0)
                continue;
            if (collider.Raycast(ray, out var candidate, best) && (!found || candidate.Distance < best))
            {
                hit = candidate;
                best = candidate.Distance;
                found = true;
            }
        }
        return found;
    }

    public static bool Raycast(System.Numerics.Vector3 origin, System.Numerics.Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Raycast(new Ray(origin, direction), out hit, maxDistance, layerMask);

    internal static void AddCollider(Collider collider)
    {
        if (!_colliders.Contains(collider))
            _colliders.Add(collider);
    }

    internal static void RemoveCollider(Collider collider) => _colliders.Remove(collider);
}
