/*
 * Builds an AnimationController from a JSON object in one pass: parameters, then states, then
 * transitions, then the default state. The order matters, because transitions and the default
 * state are checked by name against the finished state list. Clips named by states are loaded
 * through the context, one after another, before the controller is created.
 */
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>Animation controllers: parameters, states with clips by address, and transitions.</summary>
public sealed class AnimationControllerImporter : IAssetImporter
{
    public string Provider => "controller";

    public Type AssetType => typeof(AnimationController);

    public async Task<object> ImportAsync(ImportContext context)
    {
        var root = JsonAsset.Parse(context);
        var parameters = new Dictionary<string, float>(StringComparer.Ordinal);
        // A JSON null is refused here because JsonAsset.Float would otherwise turn it into 0.
        foreach (var (key, value) in JsonAsset.Object(context, root, "parameters"))
            parameters[key] = JsonAsset.Float(context, value ?? throw context.Error($"parameter '{key}' is null"), key);
        var states = new List<AnimationState>();
        foreach (var node in JsonAsset.Array(context, root, "states"))
        {
            if (node is not JsonObject state)
                throw context.Error("each state must be an object");
            var name = JsonAsset.String(context, state, "name") ?? throw context.Error("a state needs a 'name'");
            // Transitions and the default state refer to states by name alone, so a repeated name
            // would be ambiguous.
            if (states.Any(s => s.Name == name))
                throw context.Error($"state '{name}' appears twice");
            var clipAddress = JsonAsset.Reference(context, state["clip"], "clip");
            // A missing or null "clip" is allowed and gives a state whose clip is null; a
            // malformed reference throws.
            var clip = clipAddress is null ? null : await context.LoadReferenceAsync<AnimationClip>(clipAddress).ConfigureAwait(false);
            states.Add(new AnimationState(name, clip, JsonAsset.Float(context, state["speed"], "speed", 1)));
        }
        var transitions = new List<AnimationTransition>();
        foreach (var node in JsonAsset.Array(context, root, "transitions"))
        {
            if (node is not JsonObject t)
                throw context.Error("each transition must be an object");
            var from = JsonAsset.String(context, t, "from", "") ?? "";
            var to = JsonAsset.String(context, t, "to") ?? throw context.Error("a transition needs a 'to'");
            // An empty "from" is accepted and kept as it is, while "to" must always name a state.
            // For example, ""->Run needs only Run to exist, but Walk->Run needs both.
            if (!states.Any(s => s.Name == to) || (from.Length > 0 && !states.Any(s => s.Name == from)))
                throw context.Error($"transition {from}->{to} names an unknown state");
            transitions.Add(new AnimationTransition(from, to, JsonAsset.String(context, t, "parameter"), JsonAsset.Float(context, t["threshold"], "threshold"), JsonAsset.Float(context, t["duration"], "duration")));
        }
        // Falls back to the first state in file order, or to an empty name when there are no
        // states.
        var defaultState = JsonAsset.String(context, root, "defaultState") ?? (states.Count > 0 ? states[0].Name : "");
        if (states.Count > 0 && !states.Any(s => s.Name == defaultState))
            throw context.Error($"default state '{defaultState}' is not a state");
        return new AnimationController(JsonAsset.String(context, root, "name") ?? context.Name, defaultState, states, transitions, parameters);
    }
}
