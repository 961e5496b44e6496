namespace Engine;

/// <summary>Scene-object templates: one object hierarchy in JSON.</summary>
public sealed class ObjectTemplateImporter : IAssetImporter
{
    public string Provider => "template";

    public Type AssetType => typeof(ObjectTemplate);

    public async Task<object> ImportAsync(ImportContext context)
    {
        var root = JsonAsset.Parse(context);
        var spec = await ObjectSpecReader.ReadAsync(context, root, "").ConfigureAwait(false);
        return new ObjectTemplate(context.Name, spec);
    }
}
