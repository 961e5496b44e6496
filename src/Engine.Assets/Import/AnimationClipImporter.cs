using System.Text.Json.Nodes;

namespace Engine;

/// <summary>Animation clips: length, frame rate, loop flag, curves of [time, value] keys and events.</summary>
public sealed class AnimationClipImporter : IAssetImporter
{
    public string Provider => "animation";

    public Type AssetType => typeof(AnimationClip);

    public Task<object> ImportAsync(ImportContext context)
    {
        var root = JsonAsset.Parse(context);
        var curves = new List<AnimationCurve>();
        foreach (var node in JsonAsset.Array(context, root, "curves"))
        {
            if (node is not JsonObject curve)
                throw context.Error("each curve must be an object");
            var keys = new List<(float, float)>();
            float previous = float.NegativeInfinity;
            foreach (var key in JsonAsset.Array(context, curve, "keys"))
            {
                var pair = JsonAsset.Floats(context, key, "keys");
                if (pair.Length != 2)
                    throw context.Error("a key is [time, value]");
                if (pair[0] < previous)
                    throw context.Error("curve keys must be in time order");
                previous = pair[0];
                keys.Add((pair[0], pair[1]));
            }
            curves.Add(new AnimationCurve(JsonAsset.String(context, curve, "path", "") ?? "", JsonAsset.String(context, curve, "property") ?? throw context.Error("a curve needs a 'property'"), keys));
        }
        var events = new List<(float, string)>();
        foreach (var node in JsonAsset.Array(context, root, "events"))
        {
            if (node is not JsonObject e)
                throw context.Error("each event must be an object");
            events.Add((JsonAsset.Float(context, e["time"], "time"), JsonAsset.String(context, e, "name") ?? throw context.Error("an event needs a 'name'")));
        }
        var length = JsonAsset.Float(context, root["length"], "length", curves.Count == 0 ? 0 : curves.Max(c => c.Keys.Count == 0 ? 0 : c.Keys[^1].Time));
        if (length < 0)
            throw context.Error("'length' must not be negative");
        return Task.FromResult<object>(new AnimationClip(JsonAsset.String(context, root, "name") ?? context.Name, length, JsonAsset.Float(context, root["frameRate"], "frameRate", 30), JsonAsset.Bool(context, root["loop"], "loop"), curves, events));
    }
}
