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

    public bool HasPosition { get; private set; }

    public bool HasRotation { get; private set; }

    public bool HasScale { get; private set; }

    /// <summary>Where this track's values start in a row of its clip's packed keys; -1 when it samples curve by curve.</summary>
    public int PackedAt { get; private set; } = -1;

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
            track.HasPosition |= channel < 3;
            track.HasRotation |= channel is >= 3 and < 7;
            track.HasScale |= channel >= 7;
        }
        return [.. tracks];
    }

    /// <summary>The same key times in every curve, or none.</summary>
    public static float[]? SharedTimes(IReadOnlyList<AnimationCurve> curves)
    {
        if (curves.Count == 0)
            return null;
        var first = curves[0].Times;
        for (var i = 1; i < curves.Count; i++)
        {
            if (!curves[i].Times.AsSpan().SequenceEqual(first))
                return null;
        }
        return first;
    }

    /// <summary>
    /// For a clip whose curves share their <paramref name="keys"/> key times: the values of every track that animates
    /// only whole groups (all of position, rotation or scale) with linear curves, side by side for each key, key after
    /// key, so one pass blends a whole row between two keys. Null when no track qualifies.
    /// </summary>
    public static PackedKeys? Pack(ClipTrack[] tracks, int keys)
    {
        var width = 0;
        var layouts = new int[]?[tracks.Length];
        for (var i = 0; i < tracks.Length; i++)
        {
            if ((layouts[i] = tracks[i].PackedChannels(keys)) is not { } channels)
                continue;
            tracks[i].PackedAt = width;
            width += channels.Length;
        }
        if (width == 0)
            return null;
        var frames = new float[keys * width];
        for (var i = 0; i < tracks.Length; i++)
        {
            if (layouts[i] is not { } channels)
                continue;
            for (var k = 0; k < keys; k++)
            {
                for (var j = 0; j < channels.Length; j++)
                    frames[k * width + tracks[i].PackedAt + j] = tracks[i].Channels[channels[j]]!.Values[k];
            }
        }
        return new PackedKeys(frames, width);
    }

    /// <summary>The pose from a row of blended packed keys; groups the track does not animate keep the rest values given.</summary>
    public void ReadPacked(ReadOnlySpan<float> row, ref Vector3 position, ref Quaternion rotation, ref Vector3 scale)
    {
        var at = PackedAt;
        if (HasPosition)
        {
            position = new Vector3(row.Slice(at, 3));
            at += 3;
        }
        if (HasRotation)
        {
            var q = row.Slice(at, 4);
            rotation = Normalized(new Quaternion(q[0], q[1], q[2], q[3]));
            at += 4;
        }
        if (HasScale)
            scale = new Vector3(row.Slice(at, 3));
    }

    /// <summary>The pose at <paramref name="time"/>; channels the clip does not animate keep the rest values given.</summary>
    public void Sample(float time, ref Vector3 position, ref Quaternion rotation, ref Vector3 scale)
    {
        var c = Channels;
        if (HasPosition)
            position = new Vector3(Value(c[0], time, position.X), Value(c[1], time, position.Y), Value(c[2], time, position.Z));
        if (HasRotation)
            rotation = Normalized(new Quaternion(Value(c[3], time, rotation.X), Value(c[4], time, rotation.Y), Value(c[5], time, rotation.Z), Value(c[6], time, rotation.W)));
        if (HasScale)
            scale = new Vector3(Value(c[7], time, scale.X), Value(c[8], time, scale.Y), Value(c[9], time, scale.Z));
    }

    /// <summary>As <see cref="Sample"/>, at a key span found once for a clip whose curves all share their key times.</summary>
    public void SampleAt(int lo, int hi, float f, ref Vector3 position, ref Quaternion rotation, ref Vector3 scale)
    {
        var c = Channels;
        if (HasPosition)
            position = new Vector3(ValueAt(c[0], lo, hi, f, position.X), ValueAt(c[1], lo, hi, f, position.Y), ValueAt(c[2], lo, hi, f, position.Z));
        if (HasRotation)
            rotation = Normalized(new Quaternion(ValueAt(c[3], lo, hi, f, rotation.X), ValueAt(c[4], lo, hi, f, rotation.Y), ValueAt(c[5], lo, hi, f, rotation.Z), ValueAt(c[6], lo, hi, f, rotation.W)));
        if (HasScale)
            scale = new Vector3(ValueAt(c[7], lo, hi, f, scale.X), ValueAt(c[8], lo, hi, f, scale.Y), ValueAt(c[9], lo, hi, f, scale.Z));
    }

    // Position, rotation and scale channels in that order, when every group animated is whole and linear with all keys.
    private int[]? PackedChannels(int keys)
    {
        int[] animated = [.. Range(HasPosition, 0, 3), .. Range(HasRotation, 3, 4), .. Range(HasScale, 7, 3)];
        foreach (var channel in animated)
        {
            if (Channels[channel] is not { Interpolation: AnimationInterpolation.Linear } curve || curve.Values.Length != keys)
                return null;
        }
        return animated;
    }

    private static IEnumerable<int> Range(bool animated, int first, int count) => animated ? Enumerable.Range(first, count) : [];

    // Blending the components of two unit quaternions leaves the unit sphere; back onto it.
    private static Quaternion Normalized(Quaternion q)
    {
        var length = q.Length();
        return length > 1e-6f ? q * (1f / length) : Quaternion.Identity;
    }

    private static float Value(AnimationCurve? curve, float time, float rest) => curve is null ? rest : curve.Evaluate(time);

    private static float ValueAt(AnimationCurve? curve, int lo, int hi, float f, float rest) => curve is null ? rest : curve.ValueAt(lo, hi, f);
}
