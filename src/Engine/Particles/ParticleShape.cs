namespace Engine;

/// <summary>Where particles start and which way they fly. Cones and boxes point along the emitter's forward (+z).</summary>
public enum ParticleShape
{
    /// <summary>At the emitter, in any direction.</summary>
    Point,

    /// <summary>Inside a sphere of the shape radius, flying outwards.</summary>
    Sphere,

    /// <summary>On a disc of the shape radius, flying within the cone angle around forward.</summary>
    Cone,

    /// <summary>Inside a box of the box size, flying forward.</summary>
    Box,
}
