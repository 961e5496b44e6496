/*
 * Turns a scene's JSON into a SceneAsset. ImportAsync has ObjectSpecReader read the entries of
 * "objects" one after another, so Roots keeps their written order, and falls back to the context's
 * name when "name" yields null.
 */
namespace Engine;

/// <summary>Scenes: a name and a list of root objects in JSON.</summary>
public sealed class SceneAssetImporter : IAssetImporter
{
    public string Provider => "scene";

    public Type AssetType => typeof(SceneAsset);

    public async Task<object> ImportAsync(ImportContext context)
    {
        var root = JsonAsset.Parse(context);
        var roots = new List<ObjectSpec>();
        foreach (var node in JsonAsset.Array(context, root, "objects"))
            roots.Add(await ObjectSpecReader.ReadAsync(context, node, "").ConfigureAwait(false));
        return new SceneAsset(JsonAsset.String(context, root, "name") ?? context.Name, roots);
    }
}
