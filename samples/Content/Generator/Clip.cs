using System.Numerics;

namespace ContentGenerator;

/// <summary>An animation clip: per joint, rotation keys (seconds to rotation), and optional translation keys of the root.</summary>
public sealed class Clip(string name)
{
    public string Name { get; } = name;

    public Dictionary<string, Dictionary<float, Quaternion>> Rotations { get; } = [];

    public Dictionary<float, Vector3>? RootTranslation { get; set; }

    /// <summary>Adds rotation keys about one axis: (time, degrees) pairs.</summary>
    public Clip Rotate(string joint, Vector3 axis, params (float Time, float Degrees)[] keys)
    {
        var track = new Dictionary<float, Quaternion>();
        foreach (var (t, d) in keys)
            track[t] = Quaternion.CreateFromAxisAngle(axis, d * MathF.PI / 180);
        Rotations[joint] = track;
        return this;
    }
}
