using System.Numerics;

namespace Engine;

/// <summary>A scene object to build from content, with its components and children; checked and resolved at import.</summary>
public sealed record ObjectSpec(
    string Name,
    bool Active,
    int Layer,
    string Tag,
    Vector3 Position,
    Vector3 EulerAngles,
    Vector3 Scale,
    IReadOnlyList<ComponentSpec> Components,
    IReadOnlyList<ObjectSpec> Children);
