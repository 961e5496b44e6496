using System.Text.Json.Nodes;

namespace Engine;

/// <summary>Shader descriptions: name, tags, LOD, keywords and passes with GLSL sources and render state.</summary>
public sealed class ShaderImporter : IAssetImporter
{
    public string Provider => "shader";

    public Type AssetType => typeof(Shader);

    public Task<object> ImportAsync(ImportContext context)
    {
        var root = JsonAsset.Parse(context);
        var tags = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (key, value) in JsonAsset.Object(context, root, "tags"))
            tags[key] = value is JsonValue v && v.TryGetValue(out string? s) ? s : throw context.Error($"tag '{key}' must be a string");
        var keywords = JsonAsset.Array(context, root, "keywords").Select(k => k is JsonValue v && v.TryGetValue(out string? s) ? s : throw context.Error("keywords must be strings")).ToList();
        var passes = new List<ShaderPass>();
        foreach (var node in JsonAsset.Array(context, root, "passes"))
        {
            if (node is not JsonObject pass)
                throw context.Error("each pass must be an object");
            var state = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var (key, value) in JsonAsset.Object(context, pass, "state"))
                state[key] = value?.ToJsonString().Trim('"') ?? throw context.Error($"render state '{key}' is null");
            passes.Add(new ShaderPass(
                JsonAsset.String(context, pass, "name", "") ?? "",
                JsonAsset.String(context, pass, "vertex") ?? throw context.Error("a pass needs a 'vertex' source"),
                JsonAsset.String(context, pass, "fragment") ?? throw context.Error("a pass needs a 'fragment' source"),
                state));
        }
        if (passes.Count == 0)
            throw context.Error("a shader needs at least one pass");
        var name = JsonAsset.String(context, root, "name") ?? context.Name;
        return Task.FromResult<object>(new Shader(name, tags, JsonAsset.Int(context, root["lod"], "lod", 100), keywords, passes));
    }
}
