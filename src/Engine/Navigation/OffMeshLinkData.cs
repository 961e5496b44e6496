using System.Numerics;

namespace Engine;

/// <summary>A registered off-mesh link: its end points as they were when it registered.</summary>
public readonly record struct OffMeshLinkData(Vector3 Start, Vector3 End, bool BiDirectional, int Area, OffMeshLink Link);
