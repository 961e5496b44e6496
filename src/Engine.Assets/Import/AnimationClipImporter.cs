/*
 * Turns one bundle entry into an AnimationClip, from either the JSON clip format or the first glTF
 * animation. ImportAsync picks the branch: FromJson validates each curve, key and event and throws
 * through the context at the first bad value, while FromGltf splits each translation, scale and
 * rotation channel into scalar curves addressed by node path and property. Both branches do all
 * their work before returning, so the task handed back is already completed.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using SharpGLTF.Schema2;

namespace Engine;

/// <summary>
/// Animation clips: the JSON clip (length, frame rate, loop flag, curves of [time, value] keys with linear or
/// step interpolation, events), or the first animation of a glTF file, its channels as curves on node paths.
/// </summary>
public sealed class AnimationClipImporter : IAssetImporter
{
    public string Provider => "animation";

    public Type AssetType => typeof(AnimationClip);

    public Task<object> ImportAsync(ImportContext context)
    {
        // For binary glTF, IsGltf returns true without parsing and leaves root null. Whenever it
        // returns false it has parsed the JSON, which is why the null-forgiving root below holds.
        // A text glTF is recognised by its top-level "asset" object, and Read then starts again
        // from the raw bytes.
        if (GltfFile.IsGltf(context, out var root))
            return Task.FromResult<object>(FromGltf(context, GltfFile.Read(context)));
        return Task.FromResult<object>(FromJson(context, root!));
    }

    private static AnimationClip FromJson(ImportContext context, JsonObject root)
    {
        var curves = new List<AnimationCurve>();
        foreach (var node in JsonAsset.Array(context, root, "curves"))
        {
            if (node is not JsonObject curve)
                throw context.Error("each curve must be an object");
            var keys = new List<(float, float)>();
            // Starts below every finite time, so the first key is accepted whatever its time, even
            // a negative one.
            float previous = float.NegativeInfinity;
            foreach (var key in JsonAsset.Array(context, curve, "keys"))
            {
                var pair = JsonAsset.Floats(context, key, "keys");
                if (pair.Length != 2)
                    throw context.Error("a key is [time, value]");
                // Equal times pass, so two keys may share a moment: 0, 1, 1 is accepted, while 0,
                // 1, 0.5 throws. The fallback length further down relies on this order.
                if (pair[0] < previous)
                    throw context.Error("curve keys must be in time order");
                previous = pair[0];
                keys.Add((pair[0], pair[1]));
            }
            var interpolation = JsonAsset.String(context, curve, "interpolation", "linear") switch
            {
                "linear" => AnimationInterpolation.Linear,
                "step" => AnimationInterpolation.Step,
                var other => throw context.Error($"interpolation '{other}' is not 'linear' or 'step'"),
            };
            // A missing path becomes the empty string, but a missing property is an error.
            curves.Add(new AnimationCurve(JsonAsset.String(context, curve, "path", "") ?? "", JsonAsset.String(context, curve, "property") ?? throw context.Error("a curve needs a 'property'"), keys, interpolation));
        }
        var events = new List<AnimationEvent>();
        foreach (var node in JsonAsset.Array(context, root, "events"))
        {
            if (node is not JsonObject e)
                throw context.Error("each event must be an object");
            // An absent time reads as 0. Events keep their file order; unlike curve keys, they are
            // not checked for time order.
            var time = JsonAsset.Float(context, e["time"], "time");
            if (time < 0)
                throw context.Error("an event's 'time' must not be negative");
            events.Add(new AnimationEvent(time, JsonAsset.String(context, e, "name") ?? throw context.Error("an event needs a 'name'"), JsonAsset.String(context, e, "argument")));
        }
        // Without a "length", the clip lasts until the latest final key: curves ending at 1.5 and
        // 2 give 2. Taking only the last key of each curve is enough because keys are in time
        // order. Curves without keys count as 0, and events do not extend the length.
        var length = JsonAsset.Float(context, root["length"], "length", curves.Count == 0 ? 0 : curves.Max(c => c.Keys.Count == 0 ? 0 : c.Keys[^1].Time));
        // Covers the derived length too: a single curve whose last key is at -1 fails here unless
        // the file states a length.
        if (length < 0)
            throw context.Error("'length' must not be negative");
        return new AnimationClip(JsonAsset.String(context, root, "name") ?? context.Name, length, JsonAsset.Float(context, root["frameRate"], "frameRate", 30), JsonAsset.Bool(context, root["loop"], "loop"), curves, events);
    }

    // Cubic-spline channels keep their key values and play linearly; their tangents are dropped.
    private static AnimationClip FromGltf(ImportContext context, ModelRoot model)
    {
        var animation = model.LogicalAnimations.FirstOrDefault() ?? throw context.Error("glTF file has no animation");
        var curves = new List<AnimationCurve>();
        foreach (var channel in animation.Channels)
        {
            // A channel without a target node has no path to put a curve on, so it is skipped
            // rather than failing the import.
            if (channel.TargetNode is not { } node)
                continue;
            var path = GltfFile.PathOf(node);
            // Other target paths, such as morph weights, match no case and add no curve.
            switch (channel.TargetNodePath)
            {
                case PropertyPath.translation:
                    AddVector(curves, path, "position", channel.GetTranslationSampler());
                    break;
                case PropertyPath.scale:
                    AddVector(curves, path, "scale", channel.GetScaleSampler());
                    break;
                case PropertyPath.rotation:
                    AddRotation(curves, path, channel.GetRotationSampler());
                    break;
            }
        }
        var name = string.IsNullOrEmpty(animation.Name) ? context.Name : animation.Name;
        // glTF animations carry no frame rate, loop flag or events, so these are fixed here: 30,
        // looping and none.
        return new AnimationClip(name, animation.Duration, 30f, loop: true, curves, []);
    }

    private static AnimationInterpolation Mode(AnimationInterpolationMode mode) => mode == AnimationInterpolationMode.STEP ? AnimationInterpolation.Step : AnimationInterpolation.Linear;

    /// <summary>
    /// A cubic key is a time with (in-tangent, value, out-tangent), so Item2.Item2 picks the middle
    /// entry, the value itself.
    /// </summary>
    private static IEnumerable<(float Time, T Value)> Keys<T>(IAnimationSampler<T> sampler) =>
        sampler.InterpolationMode == AnimationInterpolationMode.CUBICSPLINE ? sampler.GetCubicKeys().Select(k => (k.Item1, k.Item2.Item2)) : sampler.GetLinearKeys();

    /// <summary>
    /// Writes one curve per component, all with the same key times and mode, under names such as
    /// "position.x".
    /// </summary>
    private static void AddVector(List<AnimationCurve> curves, string path, string property, IAnimationSampler<Vector3> sampler)
    {
        var keys = Keys(sampler).ToArray();
        var mode = Mode(sampler.InterpolationMode);
        curves.Add(new AnimationCurve(path, property + ".x", [.. keys.Select(k => (k.Time, k.Value.X))], mode));
        curves.Add(new AnimationCurve(path, property + ".y", [.. keys.Select(k => (k.Time, k.Value.Y))], mode));
        curves.Add(new AnimationCurve(path, property + ".z", [.. keys.Select(k => (k.Time, k.Value.Z))], mode));
    }

    private static void AddRotation(List<AnimationCurve> curves, string path, IAnimationSampler<Quaternion> sampler)
    {
        var keys = Keys(sampler).ToArray();
        // Neighbouring keys in the same hemisphere, so that blending the components takes the short way round.
        for (var i = 1; i < keys.Length; i++)
        {
            // q and -q are the same rotation, so flipping the sign changes only the path between
            // keys. The flip is written into the array, so each key is compared with its already
            // corrected predecessor: w values 1, -0.9, -0.8 with x, y and z at 0 become 1, 0.9,
            // 0.8.
            if (Quaternion.Dot(keys[i - 1].Value, keys[i].Value) < 0)
                keys[i].Value = -keys[i].Value;
        }
        var mode = Mode(sampler.InterpolationMode);
        curves.Add(new AnimationCurve(path, "rotation.x", [.. keys.Select(k => (k.Time, k.Value.X))], mode));
        curves.Add(new AnimationCurve(path, "rotation.y", [.. keys.Select(k => (k.Time, k.Value.Y))], mode));
        curves.Add(new AnimationCurve(path, "rotation.z", [.. keys.Select(k => (k.Time, k.Value.Z))], mode));
        curves.Add(new AnimationCurve(path, "rotation.w", [.. keys.Select(k => (k.Time, k.Value.W))], mode));
    }
}
