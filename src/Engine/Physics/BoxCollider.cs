/*
 * Turns a centre and size into two opposite corners and leaves the hit test to RayBox.
 */
using System.Numerics;

namespace Engine;

/// <summary>An axis-aligned box in the object's local space.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Center { get; set; }

    public Vector3 Size { get; set; } = Vector3.One;

    protected override bool IntersectLocal(Vector3 origin, Vector3 direction, float maxT, out float t, out Vector3 normal)
    {
        // Abs keeps min below max when a size component is negative.
        var half = Vector3.Abs(Size) / 2;
        return RayBox.Intersect(origin, direction, Center - half, Center + half, maxT, out t, out normal);
    }
}
