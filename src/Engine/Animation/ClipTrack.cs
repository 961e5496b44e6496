using System.Numerics;

namespace Engine;

/// <summary>The curves of one animated object of a clip, by transform channel (null: the channel is not animated).</summary>
internal sealed class ClipTrack
{
    private static readonly string[] _channels = ["position.x", "position.y", "position.z", "rotation.x", "rotation.y", "rotation.z", "rotation.w", "scale.x", "scale.y", "scale.z"];

    private ClipTrack(string path) => Path = path;

    public string Path { get; }

    /// <summary>Position x, y, z, rotation x, y, z, w, scale x, y, z.</summary>
    public AnimationCurve?[] Channels { get; } = new AnimationCurve?[10];

    public bool HasPosition => Channels[0] is not null || Channels[1] is not null || Channels[2] is not null;

    public bool HasRotation => Channels[3] is not null || Channels[4] is not null || Channels[5] is not null || Channels[6] is not null;

    public bool HasScale => Channels[7] is not null || Channels[8] is not null || Channels[9] is not null;

    public static ClipTrack[] Group(IReadOnlyList<AnimationCurve> curves)
    {
        var tracks = new List<ClipTrack>();
        foreach (var curve in curves)
        {
            var channel = Array.IndexOf(_channels, curve.Property);
            if (channel < 0)
                continue;
            var track = tracks.Find(t => t.Path == curve.Path);
            if (track is null)
            {
                track = new ClipTrack(curve.Path);
                tracks.Add(track);
            }
            track.Channels[channel] = curve;
        }
        return [.. tracks];
    }

    /// <summary>The pose at <paramref name="time"/>; channels the clip does not animate keep the rest values given.</summary>
    public void Sample(float time, ref Vector3 position, ref Quaternion rotation, ref Vector3 scale)
    {
        var c = Channels;
        if (HasPosition)
            position = new Vector3(Value(c[0], time, position.X), Value(c[1], time, position.Y), Value(c[2], time, position.Z));
        if (HasRotation)
        {
            var q = new Quaternion(Value(c[3], time, rotation.X), Value(c[4], time, rotation.Y), Value(c[5], time, rotation.Z), Value(c[6], time, rotation.W));
            var length = q.Length();
            rotation = length > 1e-6f ? q * (1f / length) : Quaternion.Identity;
        }
        if (HasScale)
            scale = new Vector3(Value(c[7], time, scale.X), Value(c[8], time, scale.Y), Value(c[9], time, scale.Z));
    }

    private static float Value(AnimationCurve? curve, float time, float rest) => curve is null ? rest : curve.Evaluate(time);
}
