namespace Engine;

/// <summary>Key frames of one animated property of the object at <see cref="Path"/> below the animated root.</summary>
public sealed record AnimationCurve(string Path, string Property, IReadOnlyList<(float Time, float Value)> Keys);
