namespace Engine;

/// <summary>Scene-object templates: one object hierarchy in JSON, or a glTF model with its node hierarchy.</summary>
public sealed class ObjectTemplateImporter : IAssetImporter
{
    public string Provider => "template";

    public Type AssetType => typeof(ObjectTemplate);

    public async Task<object> ImportAsync(ImportContext context)
    {
        if (GltfFile.IsGltf(context, out var root))
            return GltfTemplateReader.Read(context);
        var spec = await ObjectSpecReader.ReadAsync(context, root!, "").ConfigureAwait(false);
        return new ObjectTemplate(context.Name, spec);
    }
}
